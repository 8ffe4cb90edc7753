using System.Numerics;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Fingers whose lifting a control never sees: under the quit dialog, cancelled by the platform, behind another finger.</summary>
public sealed class TouchLiftingScenario : IDisposable
{
    private const int DRAG_FINGER = 1;
    private const int OTHER_FINGER = 2;
    private const int NEXT_FINGER = 3;
    private readonly HeadlessApp _app = new(540, 960);
    private readonly TouchScreen _screen;

    public TouchLiftingScenario() => _screen = new TouchScreen(_app);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A track carried over "Remove single track" goes only when its own finger lifts there with no
    /// dialog up. In every case the drag ends with its finger, and the next tap there is no drop.
    /// The other finger rests on the position bar from before the drag until the end.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, false)]
    public void A_drag_ends_when_its_own_finger_goes(bool quitDialog, bool cancelled, bool otherFinger, bool removed)
    {
        _screen.Record(0);
        _screen.Record(1);
        var bin = _screen.RemoveSingleTrack;
        var rest = _app.Main.PositionIndicatorView.TargetRect.Center;
        if (otherFinger)
        {
            _screen.Press(OTHER_FINGER, rest);
        }

        _screen.Press(DRAG_FINGER, _screen.VolumeArea(0));
        _screen.Move(DRAG_FINGER, bin);
        Assert.True(_app.Main.BottomControlsView.IsShowingDeleteButton);
        if (quitDialog)
        {
            _app.Platform.Input.PressBack();
            _app.Frame();
        }

        if (cancelled)
        {
            _screen.Cancel(DRAG_FINGER, bin);
        }
        else
        {
            _screen.Lift(DRAG_FINGER, bin);
        }

        if (quitDialog)
        {
            _app.Platform.ClickLabel(_app.Host, "No");
        }

        Assert.False(_app.Main.BottomControlsView.IsShowingDeleteButton);
        Assert.IsType<NormalTrackState>(_screen.View(1).CurrentTrackState);
        Assert.Equal(!removed, _app.Tracks[0].HasAudio);

        _screen.Tap(NEXT_FINGER, bin);
        if (otherFinger)
        {
            _screen.Lift(OTHER_FINGER, rest);
        }

        Assert.Equal(!removed, _app.Tracks[0].HasAudio);
        Assert.True(_app.Tracks[1].HasAudio);
    }

    /// <summary>A handle's release is its own: the strip below, drawn later, must not take it (it would finish the clipping).</summary>
    [Theory]
    [InlineData(ClippingTrackState.ClippingButton.START)]
    [InlineData(ClippingTrackState.ClippingButton.END)]
    public void Lifting_a_clipping_handle_over_the_strip_below_leaves_the_clipping_open(ClippingTrackState.ClippingButton handle)
    {
        var clipping = StartClipping();
        var below = _screen.View(1).TargetRect.Center;

        _screen.Press(DRAG_FINGER, Handle(handle));
        _screen.Move(DRAG_FINGER, below);
        _screen.Lift(DRAG_FINGER, below);

        Assert.Same(clipping, _screen.View(0).CurrentTrackState);
        Assert.IsType<EmptyTrackState>(_screen.View(1).CurrentTrackState);
        Assert.Empty(_app.Main.RenderHelper.ReservedTouchFingerIds);
    }

    /// <summary>
    /// A handle's finger is reserved while it drags, and free again once it is gone: after another
    /// finger finished the clipping under it, or after the platform cancelled it. The desktop gives
    /// the next finger the same small id, and that finger must reach the play button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clipping_handle_frees_its_finger_once_the_finger_is_gone(bool cancelled)
    {
        var clipping = StartClipping();
        var handle = Handle(ClippingTrackState.ClippingButton.START);
        _screen.Press(DRAG_FINGER, handle);
        Assert.Equal([DRAG_FINGER], _app.Main.RenderHelper.ReservedTouchFingerIds);

        if (cancelled)
        {
            _screen.Cancel(DRAG_FINGER, handle);
            Assert.Empty(_app.Main.RenderHelper.ReservedTouchFingerIds);

            // The handle takes a finger again.
            _screen.Press(DRAG_FINGER, handle);
            Assert.Equal([DRAG_FINGER], _app.Main.RenderHelper.ReservedTouchFingerIds);
            _screen.Lift(DRAG_FINGER, handle);
            Assert.Same(clipping, _screen.View(0).CurrentTrackState);
        }
        else
        {
            _screen.Tap(OTHER_FINGER, _screen.View(1).TargetRect.Center);
            Assert.IsType<NormalTrackState>(_screen.View(0).CurrentTrackState);

            // Still inert while it stays down over the strip it trimmed: lifting there clicks nothing.
            var volume = _app.Tracks[0].Volume;
            _screen.Lift(DRAG_FINGER, _screen.VolumeArea(0));
            Assert.Equal(volume, _app.Tracks[0].Volume);
        }

        Assert.Empty(_app.Main.RenderHelper.ReservedTouchFingerIds);
        var bar = _app.Main.BottomControlsView.TargetRect;
        _screen.Tap(DRAG_FINGER, new Vector2(bar.Height / 2, bar.Y + (bar.Height / 2)));
        Assert.False(_app.Loop.IsPlaying());
    }

    private ClippingTrackState StartClipping()
    {
        _screen.Record(0);
        var clipping = new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = TouchScreen.BAR };
        _screen.View(0).CurrentTrackState = clipping;
        _app.Frame();
        return clipping;
    }

    private Vector2 Handle(ClippingTrackState.ClippingButton handle)
    {
        var strip = _screen.View(0).TargetRect;
        var quarter = strip.Height / 4;
        return new Vector2(handle == ClippingTrackState.ClippingButton.START ? strip.X + quarter : strip.XMax - quarter, strip.Center.Y);
    }
}
