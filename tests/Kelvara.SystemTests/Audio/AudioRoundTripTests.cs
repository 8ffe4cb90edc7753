/*
 * Plays a looping click through the mixer and finds it again in the microphone's ring, which
 * proves output and capture together and measures the delay between them. Attach opens an engine
 * against the shared PulseAudio server under the test's variables, and Detach closes it and SDL's
 * audio subsystem, so each test must pair the two. MeasureRoundTrip does the playing and
 * recording, then uses Onsets to turn the samples into click positions. It depends on real time,
 * so its checks allow for jitter.
 */
using Kelvara.Desktop.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using SDL;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Kelvara.SystemTests.Audio;

/// <summary>Clicks played through the mixer into the null sink come back through its monitor as the microphone.</summary>
[Collection(AudioCollection.NAME)]
public sealed class AudioRoundTripTests(PulseAudioServer server, ITestOutputHelper output)
{
    private const int RATE = 48000;
    /// <summary>
    /// 24000 frames, which is half a second at RATE.
    /// </summary>
    private const int CLICK_PERIOD = RATE / 2;
    private const int CLICK_FRAMES = 48;
    /// <summary>
    /// Half of the 0.8 at which the clicks are played.
    /// </summary>
    private const float THRESHOLD = 0.4f;
    private const int CLICKS = 8;

    // The null sink's timer jitters by a few hundred frames at small buffers; a lost or doubled block
    // of ours, or a wrong rate or channel count, moves a click much further.
    private const int SPACING_TOLERANCE = CLICK_PERIOD / 20;

    private readonly SystemClock _clock = new();

    [Theory]
    [InlineData(null, null, 256)]
    [InlineData("128", null, 128)]
    [InlineData("128", "512", 512)]
    public void The_device_buffer_follows_our_variable_unless_SDLs_own_is_set(string? kelvaraFrames, string? sdlFrames, int expectedFrames)
    {
        using var engine = Attach(kelvaraFrames, sdlFrames, out var log);
        try
        {
            Assert.Contains(log.Lines, line => line.StartsWith("Audio output: alsa", StringComparison.Ordinal) && line.Contains($" {expectedFrames}-frame buffer"));
            Assert.Contains(log.Lines, line => line.StartsWith("Audio input: alsa", StringComparison.Ordinal) && line.Contains($" {expectedFrames}-frame buffer"));
        }
        finally
        {
            // The using declaration disposes the engine once more after this, so its Dispose has
            // to bear a second call.
            Detach(engine);
        }
    }

    [Fact]
    public void Clicks_played_through_the_mixer_come_back_in_the_capture_ring()
    {
        using var engine = Attach(null, null, out _);
        try
        {
            var roundTrip = MeasureRoundTrip(engine);
            output.WriteLine($"round trip: {roundTrip} frames ({roundTrip * 1000.0 / RATE:F1} ms)");
        }
        finally
        {
            Detach(engine);
        }
    }

    /// <summary>
    /// The variables apply only while the devices open, as the environment is disposed on return;
    /// the caller then owns the engine and must pass it to Detach.
    /// </summary>
    private AudioEngine Attach(string? kelvaraFrames, string? sdlFrames, out MemoryLog log)
    {
        server.EnsureRunning();
        using var environment = new NativeEnvironment()
            .Set(SdlAudioSettings.BLOCK_FRAMES_VARIABLE, kelvaraFrames)
            .Set("SDL_AUDIO_DEVICE_SAMPLE_FRAMES", sdlFrames);
        foreach (var (name, value) in server.ClientEnvironment)
        {
            environment.Set(name, value);
        }

        log = new MemoryLog();
        var engine = new AudioEngine(RATE, 2, () => _clock.Now, log);
        new SdlAudioDevices(engine, log).Attach();
        var lines = string.Join(Environment.NewLine, log.Lines);
        output.WriteLine(lines);
        if (engine.StatusMessage.Length > 0)
        {
            // The caller never receives this engine, so it has to be detached here before the test
            // fails.
            Detach(engine);
            Assert.Fail($"The devices did not open through the test server ({engine.StatusMessage}); is libasound2-plugins installed?{Environment.NewLine}{lines}");
        }

        return engine;
    }

    private static void Detach(AudioEngine engine)
    {
        // The engine goes first, while SDL audio is still up; quitting the subsystem then lets the
        // next test start it under its own variables.
        engine.Dispose();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    /// <summary>Frames from a click's frame in the output to its frame in the capture ring, both read "now".</summary>
    private int MeasureRoundTrip(AudioEngine engine)
    {
        // Positions in this ring serve as plain array indices later, so it must hold the whole
        // recording, about 7.5 seconds of waits, without wrapping.
        var ring = engine.Microphone.Start(10, RATE);

        // The first stream on an idle null sink stalls for about two seconds.
        Thread.Sleep(2500);

        // The clip is one period long with sound only in its first 48 frames, so looping it gives
        // a click every 24000 frames.
        var click = new SampleClip("click", CLICK_PERIOD, 1, RATE);
        click.SetData(Enumerable.Repeat(0.8f, CLICK_FRAMES).ToArray(), 0);
        var voice = engine.CreateVoice();
        voice.Clip = click;
        voice.Loop = true;
        engine.BeginFrame();
        var playedAt = (int)engine.Microphone.GetFramePosition();
        voice.Play();

        // Nine periods of 500 ms plus 500 ms make 5 seconds, which leaves room for the delay on
        // top of the eight clicks required.
        Thread.Sleep(((CLICKS + 1) * CLICK_PERIOD * 1000 / RATE) + 500);
        engine.Microphone.End();
        voice.Stop();

        var recorded = new float[ring.Samples];
        ring.GetData(recorded, 0);
        var onsets = Onsets(recorded, playedAt);
        Assert.True(onsets.Count >= CLICKS, $"{onsets.Count} of {CLICKS} clicks came back");
        // A shift with no dropout on either side happened between our callbacks and the sink.
        output.WriteLine($"dropouts seen: output {engine.OutputDropouts}, microphone {engine.InputDropouts}");
        var spacings = onsets.Zip(onsets.Skip(1), (a, b) => b - a).ToList();
        output.WriteLine($"click spacings: {string.Join(", ", spacings)}");
        // The tolerance is 1200 frames, so each gap must lie between 22800 and 25200.
        Assert.All(spacings, spacing => Assert.InRange(spacing, CLICK_PERIOD - SPACING_TOLERANCE, CLICK_PERIOD + SPACING_TOLERANCE));

        // The remainder folds the delay into one period: a first onset 30000 frames after playedAt
        // gives 6000, so delays of half a second or more are not told apart.
        var roundTrip = (onsets[0] - playedAt) % CLICK_PERIOD;
        Assert.InRange(roundTrip, 1, CLICK_PERIOD - 1);
        return roundTrip;
    }

    private static List<int> Onsets(float[] recorded, int from)
    {
        var onsets = new List<int>();
        for (var i = from; i < recorded.Length; i++)
        {
            if (Math.Abs(recorded[i]) > THRESHOLD)
            {
                onsets.Add(i);
                // Skips the rest of the click so that it counts once: after an onset at 1000, the
                // loop's own increment makes 1193 the next frame tested.
                i += CLICK_FRAMES * 4;
            }
        }

        return onsets;
    }
}
