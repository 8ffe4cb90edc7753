using Kelvara.Desktop.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.SystemTests.Audio;

[Collection(AudioCollection.NAME)]
public sealed class AudioFallbackTests
{
    [Fact]
    public void Without_a_sound_server_the_engine_plays_through_the_null_device_and_says_why()
    {
        var nowhere = Directory.CreateTempSubdirectory("kelvara-nosound-").FullName;
        try
        {
            AttachWithoutServer(nowhere);
        }
        finally
        {
            Directory.Delete(nowhere, recursive: true);
        }
    }

    private static void AttachWithoutServer(string nowhere)
    {
        var emptyAlsaConfig = Path.Combine(nowhere, "asound.conf");
        File.WriteAllText(emptyAlsaConfig, "");
        // Every route to a device goes nowhere: no PipeWire socket, no PulseAudio socket, no ALSA devices.
        using var environment = new NativeEnvironment()
            .Set("SDL_AUDIO_DRIVER", null)
            .Set("PIPEWIRE_RUNTIME_DIR", nowhere)
            .Set("PULSE_SERVER", $"unix:{Path.Combine(nowhere, "native")}")
            .Set("ALSA_CONFIG_PATH", emptyAlsaConfig);
        var log = new MemoryLog();
        var clock = new SystemClock();
        using var engine = new AudioEngine(48000, 2, () => clock.Now, log);

        new SdlAudioDevices(engine, log).Attach();

        Assert.Equal(0u, (uint)SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO));
        Assert.NotEmpty(engine.StatusMessage);
        Assert.All(SdlAudioSettings.DefaultDrivers, driver => Assert.Contains(log.Lines, line => line.Contains($"driver {driver}")));
        Assert.Contains(log.Lines, line => line.Contains("null device"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (engine.Mixer.RenderedFrames == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.True(engine.Mixer.RenderedFrames > 0, "the null device does not pump the mixer");
    }
}
