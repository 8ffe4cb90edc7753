/*
 * Tests the audio devices end to end: a private sound server supplies sinks and microphone input,
 * the application runs against it, and what a sink heard or a take kept is measured as samples. A
 * test first prepares the server's sinks, driver or default source and only then creates the
 * application, which finds them at its start. Frames are run during waits and recordings alike, so
 * the application keeps working while the server is listened to. Levels are judged by Peak, and an
 * unbroken signal by Correlation against the noise that was played.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.SystemTests.Audio;
using Kelvara.Views.MenuViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The Audio tab in the real window on a private PulseAudio server: the sinks the server has are the
/// outputs SDL lists, the one chosen plays, and while it is gone the default plays with a status text; the
/// input gain is measured on a tone sox made, recorded through the real microphone path.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class AudioTabWindowTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const string SECOND_SINK = "second";
    private const string SECOND_DESCRIPTION = "Second";
    /// <summary>
    /// The upper bound of the waits for a condition; they end as soon as it holds.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(15);

    private readonly LoopbackSoundServer _sound = new();
    /// <summary>
    /// Created by each test itself, after the sound server is set up, and so still null in Dispose
    /// when that setup failed.
    /// </summary>
    private ApplicationRunner? _app;

    private MainController Main => _app!.Host.Get<MainController>();

    /// <summary>
    /// Writes the application's audio log lines to the test's output first, for a failed test too,
    /// then closes the application before the server it plays on.
    /// </summary>
    public void Dispose()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        _sound.Dispose();
    }

    // SDL's PulseAudio driver lists the server's sinks by their descriptions, and so do the PulseAudio
    // streams; the ALSA bridge has one device.
    [Theory]
    [InlineData("pulseaudio")]
    [InlineData("pulse")]
    public void The_output_chosen_from_the_servers_sinks_plays_and_when_it_goes_the_default_plays_with_a_status_text_until_it_is_back(string driver)
    {
        var pulse = _sound.Server;
        // The module's number is kept because unloading it later is how the test makes the sink
        // vanish.
        var module = pulse.AddNullSink(SECOND_SINK, SECOND_DESCRIPTION);
        _sound.UseDriver(driver);
        _app = new ApplicationRunner(server);
        var settings = Main.AudioDeviceSettings;
        Assert.Equal(driver, settings.Driver);
        Assert.Contains(SECOND_DESCRIPTION, settings.OutputChoices);
        Assert.Equal(2 + 1, settings.OutputChoices.Count);

        AudioTabRows.Open(_app!);
        // A click moves to another choice, so clicks repeat until the second sink comes up. The
        // check that the value changed ends the test at a button that does not respond, instead of
        // clicking forever.
        while (settings.Output != SECOND_DESCRIPTION)
        {
            var before = settings.Output;
            _app.Click(AudioTabRows.ValueCentre(_app, "Output"));
            Assert.NotEqual(before, settings.Output);
        }

        // The devices open again on the engine's device thread.
        var audio = _app.Application.Audio;
        Assert.True(_app.RunFramesUntil(() => audio.OutputDescription.Contains(SECOND_DESCRIPTION, StringComparison.Ordinal), _patience), $"the output is {audio.OutputDescription}");
        // The first stream on an idle null sink stalls for about two seconds.
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        _app.Screenshot($"audio-tab-second-sink-{driver}");
        Assert.Equal(SECOND_DESCRIPTION, _app.Host.Platform.Preferences.GetString(_app.Application.Audio.DeviceChoice!.PreferencesPrefix + AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE));

        // Makes the metronome audible: it is the sound that the peaks below measure.
        Main.BottomControlsView.ToggleMuteMetronome();
        // The sink is recorded while the callback runs frames for 1.5 seconds. The two sinks are
        // recorded one after the other, so the metronome has to sound throughout.
        var onSecond = Peak(pulse.RecordSink(() => _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1.5)), SECOND_SINK));
        var onDefault = Peak(pulse.RecordSink(() => _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1.5))));
        output.WriteLine($"metronome peaks: second sink {onSecond:F3}, default sink {onDefault:F3}");
        Assert.True(onSecond > 0.1f, $"the chosen sink heard a peak of {onSecond}");
        // Near silence on the default sink shows that the sound moved to the chosen one and is not
        // played on both.
        Assert.True(onDefault < 0.001f, $"the default sink heard a peak of {onDefault}");

        pulse.UnloadModule(module);
        var gone = $"Output \"{SECOND_DESCRIPTION}\" is gone: using the default";
        Assert.True(_app.RunFramesUntil(() => Main.MenuView.StatusMessage == gone, _patience), $"the status line says \"{Main.MenuView.StatusMessage}\"");
        // An empty description means that no output is open, so this waits for the replacement.
        Assert.True(_app.RunFramesUntil(() => audio.OutputDescription.Length > 0, _patience), "no output opened after the chosen one went");

        // A stream new to the default sink stalls at first too.
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        // The row goes on naming the chosen device, marked as replaced, while the default plays.
        Assert.NotNull(_app.Gui.FindText(AudioSettingsMenuState.DeviceName(SECOND_DESCRIPTION, replaced: true)));
        _app.Screenshot($"audio-tab-sink-gone-{driver}");
        Assert.DoesNotContain(SECOND_DESCRIPTION, audio.OutputDescription);
        var afterLoss = Peak(pulse.RecordSink(() => _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1.5))));
        Assert.True(afterLoss > 0.1f, $"the default sink heard a peak of {afterLoss} after the chosen one went");

        // Plugged in again: it plays again, and the status line no longer says it is gone.
        pulse.AddNullSink(SECOND_SINK, SECOND_DESCRIPTION);
        // Nothing is clicked here: the choice outlived the loss, and a sink with the same
        // description is enough for the application to return to it.
        Assert.True(_app.RunFramesUntil(() => audio.OutputDescription.Contains(SECOND_DESCRIPTION, StringComparison.Ordinal), _patience), $"the output is {audio.OutputDescription}");
        Assert.Equal("", Main.MenuView.StatusMessage);

        // The first stream on a new null sink stalls for about two seconds.
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        var back = Peak(pulse.RecordSink(() => _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1.5)), SECOND_SINK));
        Assert.True(back > 0.1f, $"the chosen sink heard a peak of {back} once it was back");
    }

    [Fact]
    public void The_input_gain_scales_a_tone_recorded_through_the_microphone()
    {
        var tone = Path.Combine(Path.GetTempPath(), $"kelvara-tone-{Guid.NewGuid():N}.wav");
        // Thirty seconds of tone, to outlast the stall, both takes and the clipping check; its
        // peak is 0.3 of full scale.
        ExternalTool.Run("sox", "sox", "-n", "-r", "48000", "-c", "2", "-b", "16", tone, "synth", "30", "sine", "440", "vol", "0.3");
        _app = new ApplicationRunner(server);
        using var player = _sound.Server.StartClient("paplay", $"--device={PulseAudioServer.SINK}", tone);
        try
        {
            // The first streams on an idle null sink stall for about two seconds.
            _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
            var plain = RecordTake(0, percent: 100);
            // Doubling takes 0.3 to about 0.6, still below full scale, so no clipping distorts the
            // ratio checked below.
            var doubled = RecordTake(1, percent: 200);
            output.WriteLine($"take peaks: gain 100 % {plain:F4}, gain 200 % {doubled:F4}");
            Assert.InRange(plain, 0.25f, 0.35f);
            Assert.InRange(doubled / plain, 1.98f, 2.02f);

            AudioTabRows.Open(_app!);
            // Four times 0.3 is 1.2, beyond full scale.
            Main.AudioRecorder.SetInputGain(400);
            Assert.True(_app.RunFramesUntil(() => Main.AudioRecorder.IsClipping, _patience), "a tone at 0.3 of full scale four times over did not clip");
            _app.RunFrames(5);
            Assert.NotNull(_app.Gui.FindText(AudioSettingsMenuState.CLIPPING_TEXT));
            _app.Screenshot("audio-tab-clipping");
        }
        finally
        {
            player.Kill();
            File.Delete(tone);
        }
    }

    [Fact]
    public void A_monitored_take_plays_the_microphone_on_the_output_without_a_break()
    {
        // The microphone hears its own sink, so the output does not come back into it.
        const int rate = 48000;
        // Two seconds of sound, 96000 samples, after which the noise repeats.
        const int loopFrames = 2 * rate;
        var pulse = _sound.Server;
        pulse.AddNullSink("mic", "Microphone");
        pulse.RunClient("pactl", "set-default-source", "mic.monitor");
        var random = new Random(24);
        var noise = new float[loopFrames];
        // Values from -0.3 to 0.3. Noise resembles itself only when aligned to the frame, so a
        // stretch of it reveals its position; a steady tone would match again after each period.
        for (var i = 0; i < noise.Length; i++)
        {
            noise[i] = (float)(random.NextDouble() - 0.5) * 0.6f;
        }

        var raw = Path.Combine(Path.GetTempPath(), $"kelvara-noise-{Guid.NewGuid():N}.raw");
        // Fifteen copies of the two seconds make 30 seconds, written as bare 32-bit floats to
        // match the format given to the player.
        File.WriteAllBytes(raw, [.. Enumerable.Repeat(noise, 15).SelectMany(static n => n).SelectMany(BitConverter.GetBytes)]);
        _app = new ApplicationRunner(server);
        using var player = pulse.StartClient("pacat", "--raw", "--format=float32le", $"--rate={rate}", "--channels=1", "--device=mic", raw);
        try
        {
            _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
            // Monitoring is switched on before the take, but the test expects it to run only from
            // the take's start until it is stopped.
            Main.AudioRecorder.SetMonitoringInput(true);
            var recorder = Main.AudioRecorder;
            float[] heard = [];
            recorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: false, rawRecording: true);
            Assert.True(_app.RunFramesUntil(() => recorder.IsMonitoring, _patience), "monitoring did not start with the take");
            heard = pulse.RecordSink(() => _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(2)));
            recorder.StopRecording(Main.LoopController.GetTracks().GetAt(0).Key, 1);
            _app.RunFrames(5);
            Assert.False(recorder.IsMonitoring);

            // Where the first stretch heard lies in the noise; every later stretch follows it to the frame.
            const int window = 1200;
            // Skips the first 0.2 seconds heard, 9600 frames, and locates the stretch of 1200
            // frames (25 ms) that follows.
            var start = rate / 5;
            var (lag, first) = BestLag(noise, heard.AsSpan(start, window));
            Assert.True(first > 0.95, $"the output is not the microphone's noise (correlation {first:F3})");
            var worst = 1.0;
            for (var at = start + window; at + window <= heard.Length - (rate / 10); at += window)
            {
                // Later stretches are compared only at the place that follows from the first,
                // wrapping at the loop's end: with a lag of 90000, the stretch 7200 frames on
                // belongs at 97200 % 96000 = 1200. A single lost or repeated frame would shift
                // everything after it and drop the correlation towards 0.
                worst = Math.Min(worst, Correlation(noise, (lag + at - start) % loopFrames, heard.AsSpan(at, window)));
            }

            output.WriteLine($"monitored output: {heard.Length} frames, every {window}-frame stretch correlates at least {worst:F3} with the noise where it belongs");
            Assert.True(worst > 0.95, $"the monitored sound broke: a stretch correlated only {worst:F3} where it belonged");
        }
        finally
        {
            player.Kill();
            File.Delete(raw);
        }
    }

    /// <summary>
    /// Tries every position of the loop and keeps the best match, the earliest among equals. With
    /// 96000 positions of 1200 products each it is costly, so the test calls it once and computes
    /// the later positions.
    /// </summary>
    private static (int Lag, double Correlation) BestLag(float[] loop, ReadOnlySpan<float> stretch)
    {
        var (best, lag) = (double.MinValue, 0);
        for (var candidate = 0; candidate < loop.Length; candidate++)
        {
            var c = Correlation(loop, candidate, stretch);
            if (c > best)
            {
                (best, lag) = (c, candidate);
            }
        }

        return (lag, best);
    }

    // Normalised: 1 for the same samples at any level.
    private static double Correlation(float[] loop, int from, ReadOnlySpan<float> stretch)
    {
        // The sum of products, divided by the root of both energies: (1, 2) against (2, 4) gives
        // 10 / sqrt(5 * 20) = 1, against (2, -1) it gives 0. The loop index wraps, so a stretch
        // may run over the loop's end.
        double product = 0, a = 0, b = 0;
        for (var i = 0; i < stretch.Length; i++)
        {
            var x = loop[(from + i) % loop.Length];
            product += x * stretch[i];
            a += x * x;
            b += stretch[i] * stretch[i];
        }

        // Silence on either side has no energy to divide by and counts as no match.
        return a > 0 && b > 0 ? product / Math.Sqrt(a * b) : 0;
    }

    /// <summary>
    /// Sets the gain before the take, since the take's kept samples are expected to carry it; the
    /// index picks the track that receives them.
    /// </summary>
    private float RecordTake(int index, int percent)
    {
        Main.AudioRecorder.SetInputGain(percent);
        return AudioTabRows.TakePeak(_app!, index);
    }

    /// <summary>
    /// The largest distance from zero, on either side; Max would throw on an empty array, which
    /// therefore gives 0.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(Math.Abs);
}
