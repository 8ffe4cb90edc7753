/*
 * Checks what AudioEngine does when no real device can be opened. Both tests hand their assertions
 * to WithoutServer, which owns a temporary directory, and AttachWithoutServer points the sound
 * libraries into it, builds the engine, attaches the devices and runs the check. The check runs
 * while those variables are still set, so that retries fail in the same way as the first attempt.
 */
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
        => WithoutServer(static (engine, log) =>
        {
            // SDL_WasInit returns the requested subsystems that are up, so 0 means the failed
            // drivers left SDL audio uninitialised.
            Assert.Equal(0u, (uint)SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO));
            Assert.NotEmpty(engine.StatusMessage);
            Assert.All(SdlAudioSettings.DefaultDrivers, driver => Assert.Contains(log.Lines, line => line.Contains($"driver {driver}")));
            Assert.Contains(log.Lines, line => line.Contains("null device"));
            // Nothing here renders the mixer, so its frame count rises only if the null device
            // drives it; polling ends at the first frames and gives up after five seconds.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (engine.Mixer.RenderedFrames == 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }

            Assert.True(engine.Mixer.RenderedFrames > 0, "the null device does not pump the mixer");
        });

    [Fact]
    public void Devices_tried_again_and_again_without_a_sound_server_log_their_failure_once()
        => WithoutServer(static (engine, log) =>
        {
            // Attach has already logged its failures, so Skip leaves only the lines that the
            // retries add.
            var lines = log.Lines.Count;
            for (var retry = 0; retry < 5; retry++)
            {
                // As when the system reports a device: the missing ones are tried again at once.
                engine.DevicesChanged();
                engine.BeginFrame();
            }

            Assert.Equal([], log.Lines.Skip(lines));
            Assert.NotEmpty(engine.StatusMessage);
        });

    private static void WithoutServer(Action<AudioEngine, MemoryLog> check)
    {
        var nowhere = Directory.CreateTempSubdirectory("kelvara-nosound-").FullName;
        try
        {
            // A method of its own, so that its engine and environment are disposed before the
            // directory they refer to is deleted.
            AttachWithoutServer(nowhere, check);
        }
        finally
        {
            Directory.Delete(nowhere, recursive: true);
        }
    }

    private static void AttachWithoutServer(string nowhere, Action<AudioEngine, MemoryLog> check)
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
        check(engine, log);
    }
}
