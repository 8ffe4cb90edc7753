/*
 * Starts one of the things that record, asks for another while it runs, and checks that the
 * refusal text shows and the recorder's state is unchanged. It then ends the first run, checks
 * that it left its own result and that the refusal is gone, and asks again, which must now
 * succeed. Start, Ask, End and Started each switch on the same string names and drive one shared
 * headless app. Time passes for the app only as these helpers run it, so their durations decide
 * whether the first run is still going when the second is asked for.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Input;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// One microphone, four things that record from it: while one runs, a tap that asks for another is
/// refused with a word in the status line, the one running ends as it would have, and what was asked
/// then works.
/// </summary>
public sealed class RecordingConflictScenario : IDisposable
{
    /// <summary>
    /// The names are both the theory's arguments and the keys of the switches below. SESSION and
    /// COUNTDOWN start the same way; they differ in whether Start runs on past the count-down.
    /// </summary>
    private const string CALIBRATION = "calibration";
    private const string CHECK = "check";
    private const string SESSION = "session";
    private const string COUNTDOWN = "session count-down";
    private const string TRACK_TAP = "track tap";
    private const string KEY_1 = "key 1";
    private const string START_CALIBRATING = "start calibrating";
    private const string START_SESSION = "start session";

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no recording or menu screen
    /// carries over from one to the next.
    /// </summary>
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;
    private CalibrateController Calibration => _app.Main.CalibrateController;
    private SessionRecorder Sessions => _app.Main.SessionRecorder;

    /// <summary>
    /// The refusal follows from what runs, not from what is asked: a running check gives
    /// CHECK_RUNS_TEXT for a track tap as for a session. A session has two texts, one while it
    /// counts down and one while it records.
    /// </summary>
    [Theory]
    [InlineData(CHECK, TRACK_TAP, MainController.CHECK_RUNS_TEXT)]
    [InlineData(CHECK, KEY_1, MainController.CHECK_RUNS_TEXT)]
    [InlineData(CHECK, START_CALIBRATING, MainController.CHECK_RUNS_TEXT)]
    [InlineData(CHECK, CHECK, MainController.CHECK_RUNS_TEXT)]
    [InlineData(CHECK, START_SESSION, MainController.CHECK_RUNS_TEXT)]
    [InlineData(CALIBRATION, TRACK_TAP, MainController.CALIBRATION_RUNS_TEXT)]
    [InlineData(CALIBRATION, KEY_1, MainController.CALIBRATION_RUNS_TEXT)]
    [InlineData(CALIBRATION, CHECK, MainController.CALIBRATION_RUNS_TEXT)]
    [InlineData(CALIBRATION, START_SESSION, MainController.CALIBRATION_RUNS_TEXT)]
    [InlineData(SESSION, TRACK_TAP, MainController.SESSION_RUNS_TEXT)]
    [InlineData(SESSION, START_CALIBRATING, MainController.SESSION_RUNS_TEXT)]
    [InlineData(SESSION, CHECK, MainController.SESSION_RUNS_TEXT)]
    [InlineData(COUNTDOWN, KEY_1, MainController.SESSION_STARTS_TEXT)]
    [InlineData(COUNTDOWN, START_CALIBRATING, MainController.SESSION_STARTS_TEXT)]
    [InlineData(COUNTDOWN, CHECK, MainController.SESSION_STARTS_TEXT)]
    public void What_is_asked_while_another_recording_runs_is_refused_with_a_word_and_works_once_that_ended(string running, string asked, string refusal)
    {
        Start(running);
        var state = _app.Main.AudioRecorder.CurrentRecordingState;

        Ask(asked);

        Assert.NotNull(_app.Platform.Gui.FindText(refusal));
        // With a check asked during a check, IsChecking is true because of the first, so Started
        // answers false by the flag and the text and the state carry that case.
        Assert.False(Started(asked, alreadyRunning: running == asked));
        Assert.Equal(state, _app.Main.AudioRecorder.CurrentRecordingState);

        End(running);
        Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
        Assert.False(_app.Main.HasRecordingStates);
        Assert.Null(_app.Platform.Gui.FindText(refusal));

        Ask(asked);
        Assert.True(Started(asked, alreadyRunning: false));
    }

    private void Start(string running)
    {
        switch (running)
        {
            case CALIBRATION:
                Calibration.StartCalibrating();
                break;
            case CHECK:
                Open(new CalibrateSettingsMenuState());
                Tap(CalibrateSettingsMenuState.CHECK_TEXT);
                break;
            case SESSION or COUNTDOWN:
                Open(new SessionRecordingMenuState());
                Tap(SessionRecordingMenuState.START);
                break;
        }

        // 3.2 seconds outlast the count-down, so the session is recording when the ask comes.
        // COUNTDOWN skips this and is still waiting.
        if (running == SESSION)
        {
            _app.Run(3.2);
            Assert.True(Sessions.IsRecordingSession);
        }

        // A session that counts down is recognised by its waiting flag; the others must already
        // show in the recorder's state.
        Assert.True(running == COUNTDOWN ? Sessions.IsWaitingToStart : _app.Main.AudioRecorder.CurrentRecordingState != RecordingState.NOTHING);
    }

    /// <summary>Lets the clicks play out, or stops the session, and checks that the run ended with its own result.</summary>
    private void End(string running)
    {
        switch (running)
        {
            case CALIBRATION:
                _app.Run(3.2);
                Assert.True(Calibration.CalibrateTargetTrack!.HasAudio);
                break;
            case CHECK:
                // The 0.3 seconds of the tap that started the check, and the time the refused ask
                // took, come on top, so the check is past its full length here.
                _app.Run(CalibrateController.CHECK_SECONDS);
                Assert.NotNull(Calibration.LastCheck);
                break;
            case SESSION or COUNTDOWN:
                // For COUNTDOWN this carries the session from waiting into recording; for SESSION
                // it only records longer. Either way it must be recording before it is stopped,
                // and the second after the stop lets its track appear.
                _app.Run(3.2);
                Assert.True(Sessions.IsRecordingSession);
                Sessions.StopRecordingSession();
                _app.Run(1);
                Assert.True(Sessions.LastSessionTrack!.HasAudio);
                break;
        }

        Close();
    }

    /// <summary>
    /// Only makes the request and leaves the outcome to the caller, as it serves both the refused
    /// and the accepted ask. Tracks and keys are used from the main screen, hence Close first. The
    /// menu requests take about 0.6 seconds (0.3 in Open, 0.3 in Tap), short enough for a 3-second
    /// count-down to be still going.
    /// </summary>
    private void Ask(string asked)
    {
        switch (asked)
        {
            case TRACK_TAP:
                Close();
                _app.Click(View(1).TargetRect.Center);
                break;
            case KEY_1:
                Close();
                _app.Platform.Input.PressKey(Key.Digit1);
                _app.Run(0.2);
                break;
            case START_CALIBRATING:
                Open(new CalibrateStartState());
                Tap("Start calibrating");
                break;
            case CHECK:
                Open(new CalibrateSettingsMenuState());
                Tap(CalibrateSettingsMenuState.CHECK_TEXT);
                break;
            case START_SESSION:
                Open(new SessionRecordingMenuState());
                Tap(SessionRecordingMenuState.START);
                break;
        }
    }

    /// <summary>
    /// Reads the sign that belongs to each request: key 1 acts on the track at index 0, the track
    /// tap on index 1. A session counts as started while it still counts down, since Ask returns
    /// before it records.
    /// </summary>
    private bool Started(string asked, bool alreadyRunning) => asked switch
    {
        TRACK_TAP => View(1).CurrentTrackState is RecordingTrackState,
        KEY_1 => View(0).CurrentTrackState is RecordingTrackState,
        START_CALIBRATING => Menu.CurrentMenuState is CalibrateWaitState,
        CHECK => !alreadyRunning && Calibration.IsChecking,
        START_SESSION => Sessions.IsWaitingToStart,
        _ => throw new ArgumentException(asked),
    };

    private TrackView View(int index) => _app.Loop.GetTracks().GetAt(index).Value!;

    /// <summary>
    /// Sets the screen directly instead of tapping through the menu, then runs frames so that its
    /// labels are there for Tap.
    /// </summary>
    private void Open(IMenuState screen)
    {
        if (!Menu.IsMenuExpanded)
        {
            Menu.ExpandMenuView();
        }

        Menu.CurrentMenuState = screen;
        _app.Run(0.3);
    }

    /// <summary>Escape until the main screen shows, as the user goes back from a menu screen.</summary>
    private void Close()
    {
        // Five presses bound the loop, so a menu that does not close fails the assertion below
        // instead of hanging the test.
        for (var i = 0; i < 5 && Menu.IsMenuExpanded; i++)
        {
            _app.Platform.Input.PressBack();
            _app.Run(0.3);
        }

        Assert.False(Menu.IsMenuExpanded);
    }

    private void Tap(string label)
    {
        _app.ClickLabel(label);
        _app.Run(0.3);
    }
}
