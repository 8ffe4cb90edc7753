/*
 * Drives the calibration wizard in a headless app and checks where each way off a screen leads and
 * which latency ends up stored. Each test starts with GoTo, which presses the wizard's own buttons
 * from the introduction onwards and asserts the screen it arrived at. Screen translates the menu's
 * current state into one of the name constants, so test data and assertions share the same words.
 * Band and ReplayButton restate the wizard's layout as shares of the area below the top strip, so
 * a change of that layout has to be carried over to them.
 */
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Scenarios;

/// <summary>The calibration wizard of a first start, left by Escape, after a lost microphone, and dragged by a careless finger.</summary>
public sealed class CalibrationWizardScenario : IDisposable
{
    private const string INTRODUCTION = "introduction";
    private const string START = "start";
    private const string WAIT = "wait";
    private const string ADJUST = "adjust";
    /// <summary>
    /// Shares its menu state with ADJUST; only the missing recording tells the two apart.
    /// </summary>
    private const string FAILED = "adjust without a recording";
    /// <summary>
    /// No menu state stands for this one: the Escape test puts it in when the quit dialog is open.
    /// </summary>
    private const string QUIT = "quit question";

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case inherits another's screen or
    /// measurement.
    /// </summary>
    private readonly HeadlessApp _app = new(540, 960, keepCalibrationWizard: true);

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;
    private CalibrateController Calibration => _app.Main.CalibrateController;

    [Theory]
    [InlineData(INTRODUCTION, QUIT)]
    [InlineData(START, INTRODUCTION)]
    [InlineData(WAIT, START)]
    [InlineData(ADJUST, START)]
    [InlineData(FAILED, START)]
    public void Escape_goes_back_a_screen_and_from_the_first_to_the_quit_question(string screen, string expected)
    {
        GoTo(screen);

        _app.Platform.Input.PressBack();
        _app.Run(0.3);

        Assert.Equal(expected, _app.Main.IsShowingQuitDialog ? QUIT : Screen());
        if (screen == WAIT)
        {
            // The clicks were stopped and what they left is not measured, now or when they would have ended.
            Assert.False(Calibration.IsCalibrating);
            // Longer than the three seconds of clicks, so a take that Escape had merely hidden
            // would still end here and change the screen or leave audio.
            _app.Run(3.2);
            Assert.Equal(START, Screen());
            Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
            Assert.False(Calibration.CalibrateTargetTrack!.HasAudio);
            Assert.Null(Calibration.Measurement);
        }
    }

    [Theory]
    [InlineData("back")]
    [InlineData("replay")]
    public void A_microphone_lost_while_the_clicks_play_leaves_replay_and_back_and_a_new_one_then_measures(string wayOut)
    {
        GoTo(FAILED);
        Assert.NotNull(_app.Platform.Gui.FindText(CalibrateAdjustState.MICROPHONE_LOST_TEXT));
        Assert.True(Menu.AreTopButtonsShown);

        // Back is clicked in the centre of the top left square whose side is the top strip's
        // height.
        _app.Click(wayOut == "back" ? new(Menu.HiddenMenuHeight / 2, Menu.HiddenMenuHeight / 2) : ReplayButton());
        _app.Run(0.3);
        Assert.Equal(START, Screen());

        // The delay given here is the number the measurement has to return below, which ties the
        // result to the new microphone.
        _app.Connect(new LoopbackMicrophone(_app.Platform, 1500));
        _app.Run(0.5);
        Tap("Start calibrating");
        _app.Run(3.2);
        Assert.Equal(ADJUST, Screen());
        Assert.Equal(1500, Calibration.CalibratedTimesamples);
    }

    [Theory]
    [InlineData(0.5f, 0.45f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0.5f, 0.95f)]
    public void A_drag_begun_on_the_waveform_saves_the_latency_it_shows_wherever_it_lifts(float liftX, float liftY)
    {
        GoTo(ADJUST);
        var band = Band();
        var from = new Vector2(band.Center.X, band.Center.Y);
        var lift = new Vector2(liftX * Menu.RenderRect.Width, liftY * Menu.RenderRect.Height);
        var input = _app.Platform.Input;
        input.PressMouse(from);
        _app.Frame();
        input.MoveMouse(from + new Vector2(-30, 0));
        _app.Frame();
        // Each case ends 60 pixels left of the press, so the cases differ only in the height at
        // which the finger lifts.
        input.MoveMouse(lift with { X = from.X - 60 });
        _app.Frame();
        // Read before the release, as the value the user last saw; lifting must neither change it
        // nor keep it from the preferences.
        var shown = Calibration.CalibratedTimesamples;
        input.ReleaseMouse();
        _app.Frame();
        _app.Run(0.2);

        // A latency left at zero could satisfy both comparisons below without any drag having been
        // saved.
        Assert.NotEqual(0, shown);
        Assert.Equal(shown, Calibration.CalibratedTimesamples);
        Assert.Equal(shown, _app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));

        // Lifted over the replay button or the finishing bar, the drag's finger is no tap on them.
        Assert.Equal(ADJUST, Screen());
        Assert.True(Menu.IsMenuExpanded);
    }

    [Theory]
    [InlineData(WAIT)]
    [InlineData(ADJUST)]
    public void The_red_marks_are_centred_where_the_clicks_are_played(string screen)
    {
        GoTo(screen);

        // The clicks sound at one and two seconds of three.
        var band = Band();
        var marks = _app.Platform.Gui.DrawLog.Where(c => c.Image == _app.Main.Textures.ErrorPixel).Select(static c => c.ScreenRect).ToArray();
        Assert.NotEmpty(marks);
        Assert.All(marks, m => Assert.Equal(band.Y, m.Y, 0.01f));
        // Marks drawn repeatedly at one place count once. In a band 540 wide the two centres are
        // 180 and 360.
        var centres = marks.Select(static m => MathF.Round(m.Center.X, 2)).Distinct().Order().ToArray();
        Assert.Equal([MathF.Round(band.Width / 3, 2), MathF.Round(band.Width * 2 / 3, 2)], centres);
    }

    /// <summary>From the first start's introduction, through the wizard's own buttons, to the screen.</summary>
    private void GoTo(string screen)
    {
        _app.Run(0.2);
        if (Screen() == INTRODUCTION && screen != INTRODUCTION)
        {
            Tap("Continue");
        }

        // All three screens lie behind the same button, so WAIT is asserted first and the branches
        // below then let time pass.
        if (screen is WAIT or ADJUST or FAILED)
        {
            Tap("Start calibrating");
            Assert.Equal(WAIT, Screen());
        }

        if (screen is ADJUST)
        {
            _app.Run(3.2);
        }

        if (screen is FAILED)
        {
            // The microphone goes one second into the clicks, and the three seconds after that
            // carry the wizard past their end.
            _app.Run(1);
            _app.Platform.Microphone.Lose();
            _app.Run(3);
        }

        Assert.Equal(screen, Screen());
    }

    /// <summary>
    /// A state without a constant yields its type name, so a failed assertion says where the wizard
    /// really went.
    /// </summary>
    private string Screen() => Menu.CurrentMenuState switch
    {
        CalibrateIntroductionState => INTRODUCTION,
        CalibrateStartState => START,
        CalibrateWaitState => WAIT,
        CalibrateAdjustState => CalibrateAdjustState.HasRecording(Calibration) ? ADJUST : FAILED,
        var other => other?.GetType().Name ?? "none",
    };

    private Rect Content()
    {
        var h = Menu.HiddenMenuHeight;
        return new Rect(0, h, Menu.RenderRect.Width, Menu.RenderRect.Height - h);
    }

    /// <summary>
    /// The waveform's area. With content starting at 60 and 900 high, it runs from 357 to 537.
    /// </summary>
    private Rect Band()
    {
        var content = Content();
        return new Rect(0, content.Y + (0.33f * content.Height), content.Width, 0.2f * content.Height);
    }

    /// <summary>
    /// The button starts where the band ends, at 0.33 + 0.2 = 0.53 of the content. With content
    /// starting at 60 and 900 high, its side is about 128.6 and its centre lies near 601.3.
    /// </summary>
    private Vector2 ReplayButton()
    {
        var content = Content();
        var side = content.Height / 7;
        return new Vector2(content.Width / 2, content.Y + (0.53f * content.Height) + (side / 2));
    }

    private void Tap(string label)
    {
        _app.ClickLabel(label);
        _app.Run(0.2);
    }
}
