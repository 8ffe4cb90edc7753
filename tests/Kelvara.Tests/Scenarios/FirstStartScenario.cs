/*
 * Takes the calibration wizard from its first page to a saved latency in a headless app whose
 * microphone hears the output a known number of frames late, or hears nothing. Start builds the
 * app and keeps it for Dispose; the tests then tap through the wizard's states in order, let the
 * recording run out, and check the measured figure, the saved preference and the texts on screen.
 * One test goes on to record an overdub and compares its clicks with the metronome's. Input takes
 * effect as frames run, so taps and drags are followed by some before anything is read.
 */
using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// The first start of the application on a device whose microphone hears the speaker 1500 frames
/// late: the wizard measures that by itself, and an overdub afterwards lands on the loop's beats.
/// </summary>
public sealed class FirstStartScenario : IDisposable
{
    /// <summary>
    /// In frames, not milliseconds: 1500 frames at 48000 a second are 31.25 ms.
    /// </summary>
    private const int LATENCY = 1500;
    private const int RATE = 48000;
    private readonly List<HeadlessApp> _apps = [];

    public void Dispose() => _apps.ForEach(static a => a.Dispose());

    [Fact]
    public void The_wizard_measures_the_round_trip_and_an_overdub_then_lands_on_the_beat()
    {
        var app = Start(LATENCY);
        var menu = app.Main.MenuView;
        app.Run(0.2);
        Assert.IsType<CalibrateIntroductionState>(menu.CurrentMenuState);
        Tap(app, "Continue");
        Assert.IsType<CalibrateStartState>(menu.CurrentMenuState);
        Tap(app, "Start calibrating");
        Assert.IsType<CalibrateWaitState>(menu.CurrentMenuState);

        // The recording lasts about three seconds, so this run, on top of the 0.2 s in Tap,
        // carries the wizard past its end and into the adjust state.
        app.Run(3.2);
        Assert.IsType<CalibrateAdjustState>(menu.CurrentMenuState);
        var calibration = app.Main.CalibrateController;
        var recording = Samples(calibration.CalibrateTargetTrack!.Clip!);
        Assert.InRange(recording.Length, (3 * RATE) - 1600, (3 * RATE) + 1600);
        // The clicks sound one and two seconds in and are heard LATENCY frames late, at 49500 and
        // 97500. The second search starts 100 frames after the first onset, so that it skips the
        // rest of the first click; it would stop early if that click were still louder than the
        // threshold there.
        Assert.Equal(RATE + LATENCY, Onset(recording, 0));
        Assert.Equal((2 * RATE) + LATENCY, Onset(recording, RATE + LATENCY + 100));

        // Measured and saved without a drag: the figure is on the screen and the way on is open.
        Assert.InRange(app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME), LATENCY - 1, LATENCY + 1);
        Assert.Equal(LATENCY, calibration.CalibratedTimesamples);
        Assert.Equal(LATENCY, calibration.Measurement!.Value.Frames, 0.1);
        Assert.NotNull(app.Platform.Gui.FindText(CalibrateAdjustState.MeasuredText(calibration.Measurement.Value.Frames, RATE)));
        var band = Band(menu);
        // The waveform is shifted left by the latency's share of the recording, which puts the
        // heard clicks back on their beats. In a band 540 wide, 1500 of 144000 frames make 5.625
        // to the left.
        Assert.Equal(-band.Width * LATENCY / recording.Length, WaveformX(app), 0.01f);

        Tap(app, CalibrateAdjustState.FINISH_TEXT);
        Assert.False(menu.IsMenuExpanded);
        Assert.NotNull(app.Platform.Gui.FindText("Start recording"));

        // The microphone now hears the metronome; an overdub must hold its clicks where the bar clip has them.
        app.Loop.ToggleMetronome();
        app.Run(0.3);
        var view = app.Loop.GetTracks().GetAt(1).Value!;
        app.Click(view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        // At the default 120 BPM a bar of four beats lasts two seconds. The take waits for a loop
        // start and then records one bar, four seconds at most, so five leave it finished.
        app.Run(5);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        var overdub = Samples(app.Tracks[1].Clip!);
        var bar = Samples(app.Metronome.BarClip!);
        Assert.Equal(bar.Length, overdub.Length);
        var beat = bar.Length / 4;
        for (var b = 0; b < 4; b++)
        {
            // Searching both clips from the same beat compares where the click begins, not how
            // loud it is, so the overdub may differ in level but not by a single sample in
            // position.
            Assert.Equal(Onset(bar, b * beat), Onset(overdub, b * beat));
        }
    }

    [Fact]
    public void A_drag_after_the_measurement_moves_the_latency_from_the_measured_figure_and_is_saved()
    {
        var app = Start(LATENCY);
        StartCalibrating(app);
        app.Run(3.2);
        var calibration = app.Main.CalibrateController;
        var samples = calibration.CalibrateTargetTrack!.GetNumberOfSamples();
        Assert.Equal(LATENCY, calibration.CalibratedTimesamples);

        DragWaveform(app, 12);

        // The expected figure starts from LATENCY, so a drag that started from zero would fail
        // here. The comparison below checks the direction on its own: the waveform sits further
        // left for a larger latency, so dragging it right must lower the figure.
        var dragged = CalibrateAdjustState.GetDraggedTimesamples(LATENCY, samples, Band(app.Main.MenuView).Width, 12);
        Assert.True(dragged < LATENCY);
        Assert.Equal(dragged, calibration.CalibratedTimesamples);
        Assert.Equal(dragged, app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
        Assert.NotNull(app.Platform.Gui.FindText(CalibrateAdjustState.MeasuredText(calibration.Measurement!.Value.Frames, RATE)));
    }

    [Fact]
    public void A_recording_without_the_clicks_says_so_and_leaves_the_latency_to_the_drag()
    {
        // The default headless microphone hears nothing: as with a muted input or headphones on.
        var app = Start(latency: null);
        app.Run(0.2);
        Tap(app, "Continue");
        Tap(app, "Start calibrating");
        app.Run(3.2);
        var menu = app.Main.MenuView;
        Assert.IsType<CalibrateAdjustState>(menu.CurrentMenuState);

        var calibration = app.Main.CalibrateController;
        // Silence still makes a clip, so the track has audio although no click was found in it.
        // The way on stays closed until a drag sets the latency by hand.
        Assert.True(calibration.CalibrateTargetTrack!.HasAudio);
        Assert.NotNull(app.Platform.Gui.FindText(CalibrateAdjustState.NOT_FOUND_TEXT));
        Assert.Null(app.Platform.Gui.FindText(CalibrateAdjustState.FINISH_TEXT));
        Assert.Equal(0, calibration.CalibratedTimesamples);
        Assert.False(calibration.IsCalibrated);

        DragWaveform(app, -20);
        Assert.True(calibration.IsCalibrated);
        Assert.NotNull(app.Platform.Gui.FindText(CalibrateAdjustState.FINISH_TEXT));
    }

    [Fact]
    public void A_run_in_which_the_sound_dropped_out_measures_nothing_and_says_so()
    {
        var app = Start(LATENCY);
        StartCalibrating(app);
        // The two runs add up to the 3.2 seconds of the other tests, which puts the dropout in the
        // middle of the recording while the wizard still reaches its adjust state.
        app.Run(1.5);
        app.Platform.Output.Drop(480);
        app.Run(1.7);

        var calibration = app.Main.CalibrateController;
        Assert.IsType<CalibrateAdjustState>(app.Main.MenuView.CurrentMenuState);
        Assert.True(calibration.CalibrationDroppedOut);
        Assert.Null(calibration.Measurement);
        Assert.False(calibration.IsCalibrated);
        Assert.NotNull(app.Platform.Gui.FindText(CalibrateAdjustState.DROPPED_OUT_TEXT));
        Assert.Null(app.Platform.Gui.FindText(CalibrateAdjustState.FINISH_TEXT));
    }

    private HeadlessApp Start(int? latency)
    {
        // The wizard has to be kept, as the tests begin on its pages. A null latency passes no
        // microphone factory, which leaves the app with its default, silent one.
        var app = new HeadlessApp(540, 960, sampleRate: RATE, keepCalibrationWizard: true, microphone: latency is { } frames ? p => new LoopbackMicrophone(p, frames) : null);
        _apps.Add(app);
        return app;
    }

    /// <summary>From the wizard's start screen, as the calibration tab leads there.</summary>
    private static void StartCalibrating(HeadlessApp app)
    {
        // Setting the state directly skips the introduction page; the frames after it let the
        // start page draw before its button is tapped.
        app.Main.MenuView.CurrentMenuState = new CalibrateStartState();
        app.Run(0.2);
        Tap(app, "Start calibrating");
    }

    private static Rect Band(MenuView menu)
    {
        // Repeats the layout of the adjust page, and must follow it for drags to begin on the
        // waveform. With a menu 960 high and a strip of 60, the content is 900, so the band starts
        // at 60 + 297 = 357 and is 180 high.
        var content = menu.RenderRect.Height - menu.HiddenMenuHeight;
        return new Rect(0, menu.HiddenMenuHeight + (0.33f * content), menu.RenderRect.Width, 0.2f * content);
    }

    /// <summary>The recording is drawn right over the band's background.</summary>
    private static float WaveformX(HeadlessApp app)
    {
        var log = app.Platform.Gui.DrawLog;
        // Relies on draw order: the entry right after the first track background is taken as the
        // waveform, so anything drawn between the two would be measured instead.
        var background = log.ToList().FindIndex(c => c.Image == app.Main.Textures.TrackBackground);
        return log[background + 1].Rect.X;
    }

    private static float[] Samples(Kelvara.Engine.SampleClip clip)
    {
        // GetData fills the array with the samples of all channels, so an index equals a frame
        // number only for a clip with one channel, as the calibration recording has.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples;
    }

    /// <summary>The first frame from the given one on that is clearly louder than silence.</summary>
    private static int Onset(float[] samples, int from)
        => Array.FindIndex(samples, from, static s => Math.Abs(s) > 0.05f);

    private static void Tap(HeadlessApp app, string label)
    {
        app.ClickLabel(label);
        app.Run(0.2);
    }

    private static void DragWaveform(HeadlessApp app, float pixels)
    {
        var band = Band(app.Main.MenuView);
        var input = app.Platform.Input;
        // Starts in the middle of the band, which leaves room to drag either way; positive pixels
        // go right. Press, move and release each get a frame of their own, so the app sees them as
        // separate steps of one drag.
        var start = new Vector2(band.Width / 2, band.Y + (band.Height / 2));
        input.PressMouse(start);
        app.Frame();
        input.MoveMouse(start + new Vector2(pixels, 0));
        app.Frame();
        input.ReleaseMouse();
        app.Frame();
        app.Run(0.1);
    }
}
