/*
 * Checks how the quit dialog opens, answers and shields the rest of the screen, using a headless
 * app and simulated fingers. The main test puts the app in one of five situations, notes its
 * state, shows the dialog, presses controls beside it and answers "No", then expects the noted
 * state back. The app and its TouchScreen are shared by the helpers of one test; xUnit builds a
 * new instance for each case, so nothing carries over.
 */
using System.Numerics;
using Kelvara.Views;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

public sealed class QuitDialogScenario : IDisposable
{
    /// <summary>
    /// The probing fingers use ids 5 and 6, so they can be told apart from this one while it is
    /// still down.
    /// </summary>
    private const int DRAG_FINGER = 1;
    private readonly HeadlessApp _app = new(540, 960);
    private readonly TouchScreen _screen;

    public QuitDialogScenario() => _screen = new TouchScreen(_app);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_back_key_asks_before_quitting_and_No_closes_the_dialog()
    {
        _app.Platform.Input.PressBack();
        _app.Frame();
        _app.Platform.Input.PressBack();
        _app.Frame();
        Assert.True(_app.Main.IsShowingQuitDialog);
        Assert.NotNull(_app.Platform.Gui.FindText("Do you want to quit?"));

        _app.Platform.ClickLabel(_app.Host, "No");

        Assert.False(_app.Main.IsShowingQuitDialog);
        Assert.False(_app.Platform.Services.QuitRequested);
        // FindText looks at what has been drawn, so one more frame runs before the text is
        // expected to be gone.
        _app.Frame();
        Assert.Null(_app.Platform.Gui.FindText("Do you want to quit?"));
    }

    /// <summary>
    /// The headless platform only notes the request, so the test can read it after the click.
    /// </summary>
    [Fact]
    public void Yes_quits()
    {
        _app.Main.ShowQuitDialog();
        _app.Frame();
        _app.Platform.ClickLabel(_app.Host, "Yes");
        Assert.True(_app.Platform.Services.QuitRequested);
    }

    [Fact]
    public void With_six_empty_tracks_and_the_metronome_muted_the_tracks_invite_a_first_recording()
    {
        // A track without a message counts as an empty string, so a missing invitation shows up as
        // a mismatch in its slot.
        var messages = _app.Loop.GetTracks().Values.Select(static v => v!.Message ?? "").ToArray();
        Assert.Equal(["Start recording", "Start recording", "Start recording", "Start recording", "Start recording", "Or enable metronome"], messages);
    }

    /// <summary>
    /// While the dialog shows, fingers on the menu button and the play button reach nothing, and its
    /// "No" closes it without touching the strip beneath (a waiting or recording one is armed there).
    /// A drag under way ends, and a finger turning the volume dial turns it no further.
    /// </summary>
    [Theory]
    [InlineData("idle")]
    [InlineData("waiting")]
    [InlineData("recording")]
    [InlineData("dragging")]
    [InlineData("turning")]
    public void While_the_quit_dialog_shows_only_it_answers(string situation)
    {
        var screen = _app.Platform.Screen;
        // On the 540 by 960 screen this is (405, 576). Single demands exactly one strip under it,
        // and a later assertion demands that the "No" button covers it too; together they prove
        // the button really lies over a strip.
        var underNo = new Vector2(0.75f * screen.Width, 0.6f * screen.Height);
        var strip = _app.Loop.GetTracks().Values.Select(static v => v!).Single(v => v.TargetRect.Contains(underNo));
        // Stays null unless the situation must record the states before its own gesture changes
        // them, as dragging does.
        Type[]? states = null;
        var dialFinger = Vector2.Zero;
        switch (situation)
        {
            case "waiting":
                // A loop has to exist for the tap to arm the strip. Without it the same tap
                // records at once, which is the "recording" case.
                _screen.Record(0);
                _screen.Tap(DRAG_FINGER, strip.TargetRect.Center);
                Assert.IsType<WaitingToRecordTrackState>(strip.CurrentTrackState);
                break;
            case "recording":
                _screen.Tap(DRAG_FINGER, strip.TargetRect.Center);
                Assert.IsType<RecordingTrackState>(strip.CurrentTrackState);
                break;
            case "dragging":
                _screen.Record(0);
                _screen.Record(1);

                // The dialog puts the drop targets back.
                states = States();
                // The finger stays down on the remove target, so the drag is still under way when
                // the dialog appears.
                _screen.Press(DRAG_FINGER, _screen.VolumeArea(0));
                _screen.Move(DRAG_FINGER, _screen.RemoveSingleTrack);
                Assert.True(_app.Main.BottomControlsView.IsShowingDeleteButton);
                break;
            case "turning":
                _app.Main.BottomControlsView.SetControlState(BottomControlState.TIMINGCONTROLS);
                _app.Run(0.2);
                dialFinger = _app.Platform.Gui.DrawLog.First(c => c.Image == _app.Main.Textures.SliderButtonBackground).ScreenRect.Center;
                _screen.Press(DRAG_FINGER, dialFinger);
                // Keeps the finger's present position: the first 40 pixels turn the volume below
                // 1, and the move made under the dialog goes on from here.
                dialFinger.X -= 40;
                _screen.Move(DRAG_FINGER, dialFinger);
                Assert.True(_app.Loop.GetVolume() < 1);
                break;
        }

        states ??= States();
        // Taken after the gesture and before the dialog, so the later comparisons show what the
        // dialog let through. For the dial, a volume equal to this one means the second 40 pixels
        // had no effect.
        var playing = _app.Loop.IsPlaying();
        var recorder = _app.Main.AudioRecorder.CurrentRecordingState;
        var volume = _app.Loop.GetVolume();
        _app.Main.ShowQuitDialog();
        _app.Frame();
        if (situation == "turning")
        {
            _screen.Move(DRAG_FINGER, dialFinger with { X = dialFinger.X - 40 });
        }
        Assert.True(_app.Platform.Gui.FindText("No")!.Value.ScreenRect.Contains(underNo));

        var menuHeight = _app.Main.MenuView.HiddenMenuHeight;
        var bar = _app.Main.BottomControlsView.TargetRect;
        // The centre of a square as high as the hidden menu in the top left corner, and the centre
        // of a square as high as the bottom bar at its left end.
        Vector2[] probes = [new(menuHeight / 2, menuHeight / 2), new(bar.Height / 2, bar.Y + (bar.Height / 2))];
        for (var i = 0; i < probes.Length; i++)
        {
            _screen.Press(5 + i, probes[i]);
        }

        // Read while the fingers are still down, since the flag belongs to the current frame's
        // touches.
        Assert.All(_app.Main.RenderHelper.CurrentTouches.Where(static t => t.Id >= 5), static t => Assert.False(t.UsedThisFrame, $"Finger {t.Id} reached a control"));
        for (var i = 0; i < probes.Length; i++)
        {
            _screen.Lift(5 + i, probes[i]);
        }

        _app.Platform.ClickLabel(_app.Host, "No");

        Assert.False(_app.Main.IsShowingQuitDialog);
        Assert.False(_app.Main.MenuView.IsMenuExpanded);
        Assert.Equal(playing, _app.Loop.IsPlaying());
        Assert.Equal(recorder, _app.Main.AudioRecorder.CurrentRecordingState);
        Assert.Equal(volume, _app.Loop.GetVolume());
        Assert.False(_app.Main.BottomControlsView.IsShowingDeleteButton);
        Assert.Equal(states, States());
        if (situation == "dragging")
        {
            // The dialog ended the drag: its finger lifting over the bar afterwards drops nothing.
            _screen.Lift(DRAG_FINGER, _screen.RemoveSingleTrack);
            Assert.True(_app.Tracks[0].HasAudio);
        }
    }

    /// <summary>
    /// Compares types and not state objects, so a strip that was given a new object of the same
    /// state counts as unchanged.
    /// </summary>
    private Type[] States() => [.. _app.Loop.GetTracks().Values.Select(static v => v!.CurrentTrackState.GetType())];
}
