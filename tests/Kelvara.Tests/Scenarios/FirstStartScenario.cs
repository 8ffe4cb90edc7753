using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Headless;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// The first start of the application on a device whose microphone hears the speaker 1500 frames
/// late: the wizard measures that, and an overdub afterwards lands on the loop's beats.
/// </summary>
public sealed class FirstStartScenario : IDisposable
{
    private const int LATENCY = 1500;
    private const int RATE = 48000;
    private readonly HeadlessApp _app;
    private LoopbackMicrophone? _microphone;

    public FirstStartScenario()
        => _app = new HeadlessApp(540, 960, sampleRate: RATE, keepCalibrationWizard: true, microphone: p => _microphone = new LoopbackMicrophone(p, LATENCY));

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;

    [Fact]
    public void The_wizard_measures_the_round_trip_and_an_overdub_then_lands_on_the_beat()
    {
        Run(0.2);
        Assert.IsType<CalibrateIntroductionState>(Menu.CurrentMenuState);
        Tap("Continue");
        Assert.IsType<CalibrateStartState>(Menu.CurrentMenuState);
        Tap("Start calibrating");
        Assert.IsType<CalibrateWaitState>(Menu.CurrentMenuState);

        Run(3.2);
        Assert.IsType<CalibrateAdjustState>(Menu.CurrentMenuState);
        var calibration = _app.Main.CalibrateController;
        var recording = Samples(calibration.CalibrateTargetTrack!.Clip!);
        Assert.InRange(recording.Length, (3 * RATE) - 1600, (3 * RATE) + 1600);
        Assert.Equal(RATE + LATENCY, Onset(recording, 0));
        Assert.Equal((2 * RATE) + LATENCY, Onset(recording, RATE + LATENCY + 100));

        // Left by the frames that make 1500 at this band's scale, so the recorded clicks sit on the marks.
        var band = Menu.RenderRect.Width;
        DragWaveform(-(LATENCY + 0.5f) / (recording.Length / band * 0.5f));
        Assert.Equal(LATENCY, calibration.CalibratedTimesamples);
        Assert.Equal(LATENCY, _app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));

        Tap(CalibrateAdjustState.FINISH_TEXT);
        Assert.False(Menu.IsMenuExpanded);
        Assert.NotNull(_app.Platform.Gui.FindText("Start recording"));

        // The microphone now hears the metronome; an overdub must hold its clicks where the bar clip has them.
        _app.Loop.ToggleMetronome();
        Run(0.3);
        var view = _app.Loop.GetTracks().GetAt(1).Value!;
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        Run(5);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        var overdub = Samples(_app.Tracks[1].Clip!);
        var bar = Samples(_app.Metronome.BarClip!);
        Assert.Equal(bar.Length, overdub.Length);
        var beat = bar.Length / 4;
        for (var b = 0; b < 4; b++)
        {
            Assert.Equal(Onset(bar, b * beat), Onset(overdub, b * beat));
        }
    }

    private static float[] Samples(Kelvara.Platform.Audio.SampleClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples;
    }

    /// <summary>The first frame from the given one on that is clearly louder than silence.</summary>
    private static int Onset(float[] samples, int from)
        => Array.FindIndex(samples, from, static s => Math.Abs(s) > 0.05f);

    private void Frame()
    {
        var clock = _app.Platform.Clock;
        var end = clock.Now + HeadlessPlatform.FRAME_SECONDS;
        _microphone!.RunUntil(clock, end);
        _app.Platform.Advance(end - clock.Now);
        _app.Host.RunFrame();
    }

    private void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / HeadlessPlatform.FRAME_SECONDS); i++)
        {
            Frame();
        }
    }

    private void Tap(string label)
    {
        var call = _app.Platform.Gui.FindText(label) ?? throw new InvalidOperationException($"\"{label}\" was not drawn");
        var input = _app.Platform.Input;
        input.PressMouse(call.ScreenRect.Center);
        Frame();
        input.ReleaseMouse();
        Frame();
        Run(0.2);
    }

    private void DragWaveform(float pixels)
    {
        var band = Menu.HiddenMenuHeight + ((Menu.RenderRect.Height - Menu.HiddenMenuHeight) * 0.43f);
        var input = _app.Platform.Input;
        var start = new Vector2(Menu.RenderRect.Width / 2, band);
        input.PressMouse(start);
        Frame();
        input.MoveMouse(start + new Vector2(pixels, 0));
        Frame();
        input.ReleaseMouse();
        Frame();
        Run(0.1);
    }
}
