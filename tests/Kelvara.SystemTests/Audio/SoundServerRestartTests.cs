using Kelvara.Desktop.Audio;
using Kelvara.Desktop.Audio.Pulse;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using SDL;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Kelvara.SystemTests.Audio;

/// <summary>The sound server dies under a playing metronome and comes back: so does the sound, at the same tempo.</summary>
[Collection(AudioCollection.NAME)]
public sealed class SoundServerRestartTests(PulseAudioServer server, ITestOutputHelper output)
{
    private const int RATE = 48000;
    private const int BEAT = RATE / 2;
    private const int CLICK_FRAMES = 48;
    private const float THRESHOLD = 0.4f;

    // A click lost or doubled, or a clock at the device's pace instead of the clock's, moves a beat much further.
    private const int TOLERANCE = BEAT / 20;

    private readonly SystemClock _clock = new();

    // Through SDL's alsa driver, and through the PulseAudio streams of our own.
    [Theory]
    [InlineData("alsa")]
    [InlineData(AudioBackendChoice.PULSE)]
    public void After_the_sound_server_restarts_the_clicks_come_back_at_the_same_tempo(string driver)
    {
        server.EnsureRunning();
        using var environment = new NativeEnvironment();
        foreach (var (name, value) in server.ClientEnvironment)
        {
            environment.Set(name, value);
        }

        var log = new MemoryLog();
        using var engine = new AudioEngine(RATE, 2, () => _clock.Now, log);
        var devices = driver == AudioBackendChoice.PULSE ? null : new SdlAudioDevices(engine, log);
        using var pulse = devices is null ? new PulseDeviceSource(engine, log) : null;
        try
        {
            if (devices is not null)
            {
                devices.Attach();
            }
            else
            {
                engine.Attach(pulse!);
            }

            Assert.True(engine.StatusMessage.Length == 0, $"the devices did not open: {engine.StatusMessage}");
            var voice = engine.CreateVoice();
            voice.Clip = Click();
            voice.Loop = true;
            voice.Play();

            // The first stream on an idle null sink stalls for about two seconds.
            Pump(engine, devices, 2.5, () => false);
            AssertBeats("before", Listen(engine, devices));

            server.Kill();
            Pump(engine, devices, 10, () => engine.StatusMessage.Contains("No sound output", StringComparison.Ordinal));
            Assert.Contains("No sound output", engine.StatusMessage);

            server.Restart();
            Pump(engine, devices, 20, () => engine.StatusMessage.Length == 0);
            Assert.Equal("", engine.StatusMessage);
            Pump(engine, devices, 2.5, () => false);
            AssertBeats("after", Listen(engine, devices));
        }
        finally
        {
            output.WriteLine(string.Join(Environment.NewLine, log.Lines));
            engine.Dispose();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            server.Restart();
        }
    }

    /// <summary>
    /// What the sink plays over four seconds; again when the engine counted a dropout meanwhile (the
    /// sound server's first streams on an idle sink stall for seconds, and a stall swallows clicks).
    /// </summary>
    private float[] Listen(AudioEngine engine, SdlAudioDevices? devices)
    {
        for (var attempt = 1; ; attempt++)
        {
            var dropouts = engine.OutputDropouts;
            var heard = server.RecordSink(() => Pump(engine, devices, 4, () => false));
            if (engine.OutputDropouts == dropouts || attempt == 3)
            {
                return heard;
            }

            output.WriteLine($"the output dropped out while the sink was recorded ({engine.OutputDropouts - dropouts} dropouts); listening again");
        }
    }

    private static SampleClip Click()
    {
        var clip = new SampleClip("click", BEAT, 1, RATE);
        clip.SetData(Enumerable.Repeat(0.8f, CLICK_FRAMES).ToArray(), 0);
        return clip;
    }

    /// <summary>Main-thread frames, with SDL's device events where SDL plays, for the given seconds or until the condition holds.</summary>
    private unsafe void Pump(AudioEngine engine, SdlAudioDevices? devices, double seconds, Func<bool> until)
    {
        var end = _clock.Now + seconds;
        while (_clock.Now < end && !until())
        {
            SDL_Event e;
            while (devices is not null && SDL_PollEvent(&e))
            {
                if ((SDL_EventType)e.type is SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED or SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED)
                {
                    devices.Handle((SDL_EventType)e.type, e.adevice.which);
                }
            }

            engine.BeginFrame();
            Thread.Sleep(10);
        }
    }

    private void AssertBeats(string when, float[] heard)
    {
        var onsets = new List<int>();
        for (var i = 0; i < heard.Length; i++)
        {
            if (Math.Abs(heard[i]) > THRESHOLD)
            {
                onsets.Add(i);
                i += CLICK_FRAMES * 4;
            }
        }

        var spacings = onsets.Zip(onsets.Skip(1), static (a, b) => b - a).ToList();
        output.WriteLine($"{when}: {spacings.Count} beats, spacings {string.Join(", ", spacings)}");
        Assert.True(spacings.Count >= 5, $"{when}: {onsets.Count} clicks heard in {heard.Length} frames");
        Assert.All(spacings, spacing => Assert.InRange(spacing, BEAT - TOLERANCE, BEAT + TOLERANCE));
    }
}
