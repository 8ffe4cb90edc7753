/*
 * Follows touches and mouse presses from the headless input through the app's frames to the render
 * helper's list of current touches. Each test puts an input event in place, runs a frame so that
 * it is picked up, and then looks at the touch, at the track view it hit or at the knob it turns.
 * Events take effect only in a frame, so every step of a gesture needs its own.
 */
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Core;

public sealed class TouchTrackingTests : IDisposable
{
    private readonly HeadlessApp _app = new(1080, 1920);

    private List<InputTouch> Touches => _app.Main.RenderHelper.CurrentTouches;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_lifted_finger_is_a_click_for_exactly_one_gui_pass_then_gone()
    {
        var input = _app.Platform.Input;
        input.Touch(3, new Vector2(100, 200), TouchPhase.Began);
        _app.Frame();
        var touch = Assert.Single(Touches);
        Assert.Equal((3, ButtonState.DOWN, new Vector2(100, 200)), (touch.Id, touch.CurrentState, touch.Position));

        input.Touch(3, new Vector2(130, 180), TouchPhase.Moved);
        _app.Frame();
        // The same touch object is updated from frame to frame, so the variable taken after the
        // press shows the movement of 30 right and 20 up.
        Assert.Equal(new Vector2(30, -20), touch.DeltaPosition);

        input.Touch(3, new Vector2(130, 180), TouchPhase.Ended);
        _app.Frame();
        // The touch has left the list by the end of the frame, but the object still shows the
        // state it had in that frame's GUI pass.
        Assert.Equal(ButtonState.CLICKED, touch.CurrentState);
        Assert.Empty(Touches);
    }

    [Fact]
    public void A_tap_on_an_empty_track_is_seen_once_and_starts_one_recording()
    {
        var view = _app.Loop.GetTracks().Values.First()!;
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        // Runs on well after the click, so that a tap handled a second time would have time to
        // show.
        _app.Run(0.5);

        Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
        Assert.Equal(RecordingState.TRACK, _app.Main.AudioRecorder.CurrentRecordingState);
    }

    [Theory]
    [InlineData(250, 2)]
    [InlineData(350, 1)]
    public void A_second_mouse_press_soon_after_the_first_is_a_double_tap(int millisecondsApart, int tapCount)
    {
        var input = _app.Platform.Input;
        input.PressMouse(new Vector2(10, 10));
        // Frames of no length around the presses make the time between them just what the frame at
        // the release adds. The limit lies between 250 and 350 ms.
        _app.Frame(0);
        input.ReleaseMouse();
        _app.Frame(millisecondsApart / 1000.0);
        input.PressMouse(new Vector2(10, 10));
        _app.Frame(0);

        Assert.Equal(tapCount, Assert.Single(Touches).TapCount);
    }

    [Fact]
    public void A_mouse_release_without_a_tracked_press_is_ignored()
    {
        _app.Platform.Input.ReleaseMouse();
        _app.Frame();
        Assert.Empty(Touches);
    }

    [Fact]
    public void A_knob_follows_its_finger_right_and_up_and_lets_go_when_it_lifts()
    {
        var knob = new SliderButton("BPM", 120, 40, 210) { DialSize = 180 };
        var input = _app.Platform.Input;
        input.Touch(5, new Vector2(500, 500), TouchPhase.Began);
        _app.Frame();
        // Ties the knob to finger 5 by hand. Both are needed: the finger's id on the knob and the
        // knob as the one being changed.
        knob.FingerId = 5;
        _app.Main.RenderHelper.ChangingSliderButton = knob;

        input.Touch(5, new Vector2(600, 450), TouchPhase.Moved);
        _app.Frame();
        // 100 px right and 50 px up, since y grows downwards, add to 150. A travel of three dial
        // sizes, 540 px, covers the range of 170, so the value becomes about 167.22.
        Assert.Equal(120 + (150 * 170 / 540f), knob.Value, 3);
        Assert.True(knob.DidValueChange);
        Assert.True(Touches.Single().Processed);

        input.Touch(5, new Vector2(600, 450), TouchPhase.Ended);
        _app.Frame();
        // -1 means that no finger holds the knob.
        Assert.Equal(-1, knob.FingerId);
        Assert.Null(_app.Main.RenderHelper.ChangingSliderButton);
    }

    [Fact]
    public void A_spring_back_knob_reports_changes_while_held_still_and_returns_to_its_start_on_release()
    {
        var knob = new SliderButton("Shift", 0, -250, 250) { IsContinuesSliderButton = true };
        var input = _app.Platform.Input;
        input.Touch(6, new Vector2(500, 500), TouchPhase.Began);
        _app.Frame();
        knob.FingerId = 6;
        _app.Main.RenderHelper.ChangingSliderButton = knob;

        input.Touch(6, new Vector2(540, 500), TouchPhase.Moved);
        _app.Frame();
        var moved = knob.Value;
        // Cleared by hand, so the flag seen below can only come from the frame in which the finger
        // stood still.
        knob.DidValueChange = false;
        input.Touch(6, new Vector2(540, 500), TouchPhase.Stationary);
        _app.Frame();
        Assert.True(knob.DidValueChange);
        Assert.Equal(moved, knob.Value);

        input.Touch(6, new Vector2(540, 500), TouchPhase.Ended);
        _app.Frame();
        // On release the knob goes back to its starting value, unlike an ordinary one, which just
        // lets go of its finger.
        Assert.Equal(0, knob.Value);
    }
}
