using Kelvara.Core;
using Kelvara.Platform.Storage;
using Kelvara.Platform.Host;
using Kelvara.Testing;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A microphone on a clock of its own, as a USB microphone with its own speakers: it hears the loop's
/// beats one round trip after they play, but counts its frames faster or slower than the output does.
/// </summary>
public sealed class TwoClocksScenario : IDisposable
{
    private const int BEAT = 24000;
    private const int LATENCY = 1234;
    private const int BARS = 30;

    // A millisecond at 48 kHz.
    private const int TOLERANCE = 48;

    private readonly List<HeadlessApp> _apps = [];

    public void Dispose() => _apps.ForEach(static a => a.Dispose());

    /// <summary>A minute's overdub holds every beat where the loop plays it, from its first to its last.</summary>
    [Theory]
    [InlineData(150, 256)]
    [InlineData(450, 256)]
    [InlineData(-450, 1024)]
    public void A_minute_overdub_stays_on_the_beats_from_end_to_end(double ppm, int blockFrames)
    {
        var app = Start(ppm, blockFrames);
        var clicks = Overdub(app);

        // Every beat once; one heard a little early may lie just before the start (and the next loop's first before the end).
        var beats = clicks.Select(static c => (int)Math.Round(c / (double)BEAT)).ToArray();
        Assert.Equal(Enumerable.Range(beats[0], beats.Length), beats);
        Assert.True(beats[0] <= 1 && beats[^1] >= (BARS * 4) - 1, $"beats {beats[0]} to {beats[^1]}");
        var off = clicks.Select((c, i) => c - (beats[i] * BEAT)).ToArray();
        Assert.True(off.All(static o => Math.Abs(o) <= TOLERANCE), $"beats off by {string.Join(", ", off)} frames");
        Assert.True(app.Platform.Audio.IsMicrophoneResampled);
        Assert.InRange(app.Platform.Audio.InputClockDifferencePpm ?? double.NaN, ppm - 5, ppm + 5);
    }

    /// <summary>
    /// Callbacks that come later and earlier by turns, as through a sound server whose buffers fill and
    /// drain, read a rate the sound does not have: from them alone the frames go in as they came, and
    /// the overdub drifts no more than it would anyway; where the server says where each stream stands,
    /// its positions tell the clocks apart (or together) and the overdub holds every beat.
    /// </summary>
    [Theory]
    [InlineData(65, false)]
    [InlineData(0, false)]
    [InlineData(450, true)]
    [InlineData(-150, true)]
    [InlineData(0, true)]
    public void Callbacks_whose_buffers_move_are_never_taken_for_a_clock(double ppm, bool serverTimed)
    {
        var app = Start(ppm, 256, serverTimed, FillAndDrain);
        var clicks = Overdub(app);

        var beats = clicks.Select(static c => (int)Math.Round(c / (double)BEAT)).ToArray();
        var off = clicks.Select((c, i) => c - (beats[i] * BEAT)).ToArray();
        Assert.Equal(serverTimed && ppm != 0, app.Platform.Audio.IsMicrophoneResampled);
        if (serverTimed)
        {
            // The server's timing leaves a round trip of its own out of the calibrated one, which a
            // calibration there would have measured; the beats hold wherever the first one lands.
            Assert.InRange(app.Platform.Audio.InputClockDifferencePpm ?? double.NaN, ppm - 5, ppm + 5);
            Assert.True(off.All(o => Math.Abs(o - off[0]) <= TOLERANCE), $"beats off by {string.Join(", ", off)} frames");
        }
        else
        {
            // Left as they came: what the clocks' difference moves a frame by over the hundred seconds
            // since the offset was held, what the callbacks' lateness put into that offset, and a millisecond.
            var unmended = (Math.Abs(ppm) * 100 * 48000 / 1e6) + (0.01 * 48000) + TOLERANCE;
            Assert.True(off.All(o => Math.Abs(o) <= unmended), $"beats off by {string.Join(", ", off)} frames");
        }
    }

    /// <summary>The calibration tab tells the microphone's clock from the output's, as measured.</summary>
    [Theory]
    [InlineData(450, "; clocks 450 ppm apart")]
    [InlineData(-150, "; clocks 150 ppm apart")]
    [InlineData(0, "; clocks 0 ppm apart")]
    public void The_calibration_tab_shows_how_far_the_microphone_clock_runs_off(double ppm, string shown)
    {
        var app = Start(ppm, 256);
        var menu = app.Main.MenuView;
        app.Click(new(menu.HiddenMenuHeight / 2, menu.HiddenMenuHeight / 2));
        app.Run(0.2);
        app.ClickLabel("Settings");
        app.Run(0.3);
        Assert.IsType<CalibrateSettingsMenuState>(menu.CurrentMenuState);
        Assert.EndsWith(" ms in", Devices(app));

        app.Run(30);

        Assert.EndsWith(shown, Devices(app));
    }

    /// <summary>On one clock the microphone's frames go into the recording as they were heard, sample for sample.</summary>
    [Fact]
    public void On_one_clock_the_overdub_holds_the_heard_frames_unchanged()
    {
        var app = Start(0, 256);
        var clicks = Overdub(app);

        Assert.False(app.Platform.Audio.IsMicrophoneResampled);
        Assert.InRange(app.Platform.Audio.InputClockDifferencePpm ?? double.NaN, -10, 10);
        Assert.Equal(Enumerable.Range(0, BARS * 4).Select(static k => k * BEAT), clicks);
        var samples = new float[app.Tracks[2].GetNumberOfSamples()];
        app.Tracks[2].Clip!.GetData(samples, 0);
        Assert.Equal(Pulse(0), samples[(BEAT - 8)..(BEAT + 9)]);
    }

    private static string Devices(HeadlessApp app)
        => app.Platform.Gui.DrawLog.Select(static c => c.Text).OfType<string>().Single(static t => t.StartsWith("Device buffer:", StringComparison.Ordinal));

    private HeadlessApp Start(double ppm, int blockFrames, bool serverTimed = false, Func<double, double>? lateness = null)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-clocks-").FullName;
        new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, LATENCY);
        var app = new HeadlessApp(540, 960, dataDirectory: directory, microphoneBlockFrames: blockFrames, beforeStart: platform =>
        {
            platform.Microphone.ClockPpm = ppm;
            platform.Microphone.Signal = Beats(ppm, 140);
            platform.Microphone.LatenessAt = lateness;
            if (serverTimed)
            {
                platform.Audio.UseOutput(new ServerTimedOutput(platform.Output, platform.Clock, 48000));
                platform.Audio.UseInput(new ServerTimedMicrophone(platform.Microphone, platform.Clock, 48000));
            }
        });
        _apps.Add(app);
        return app;
    }

    // The loop of thirty bars plays for a while, so the clocks are told apart, and an overdub then
    // records one pass of it; returns where the clicks lie in the recording.
    private static int[] Overdub(HeadlessApp app)
    {
        app.Loop.SetLoopCount(BARS);
        app.Loop.ToggleMetronome();
        app.Run(30);
        var view = app.Loop.GetTracks().GetAt(2).Value!;
        app.Platform.Click(app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        while (view.CurrentTrackState is not NormalTrackState)
        {
            app.Frame();
        }

        var samples = new float[app.Tracks[2].GetNumberOfSamples()];
        app.Tracks[2].Clip!.GetData(samples, 0);
        return [.. Enumerable.Range(0, samples.Length - 1).Where(i => samples[i] > 0.5f && (i == 0 || samples[i] >= samples[i - 1]) && samples[i] > samples[i + 1])];
    }

    // A buffer between the microphone and its callbacks that fills and drains by turns, 10 ms at most:
    // 600 ppm up for 15 s, 900 down for 10, 400 up for 20, 800 down for 10.
    private static double FillAndDrain(double seconds)
    {
        var t = seconds % 55;
        return t switch
        {
            < 15 => 600e-6 * t,
            < 25 => 9e-3 - (900e-6 * (t - 15)),
            < 45 => 400e-6 * (t - 25),
            _ => 8e-3 - (800e-6 * (t - 45)),
        };
    }

    // What the microphone hears over the given seconds: each beat the output plays, a round trip later,
    // as a short band-limited click, at its own clock's frames.
    private static float[] Beats(double ppm, int seconds)
    {
        var scale = 1 + (ppm / 1e6);
        var signal = new float[(int)(seconds * 48000 * scale)];
        for (long played = LATENCY; (played * scale) + 16 < signal.Length; played += BEAT)
        {
            var centre = played * scale;
            var whole = (int)Math.Round(centre);
            var pulse = Pulse(centre - whole);
            for (var i = 0; i < pulse.Length; i++)
            {
                signal[whole - 8 + i] = pulse[i];
            }
        }

        return signal;
    }

    // A Gaussian click, its centre the given fraction of a frame past the ninth sample: it holds nothing
    // near half the rate, so carrying it over to another clock leaves its shape.
    private static float[] Pulse(double fraction)
        => [.. Enumerable.Range(0, 17).Select(i => (float)Math.Exp(-Math.Pow(i - 8 - fraction, 2) / (2 * 1.5 * 1.5)))];
}
