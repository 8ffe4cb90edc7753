/*
 * Checks how a platform touch becomes a GUI touch: the y axis is flipped from a bottom-left to a
 * top-left origin, and phases are turned into button states. A touch starts DOWN, later updates
 * carry it along by position and phase, and ToRemove marks it as finished. The screen height is
 * passed to constructors and updates, but NullTouch takes it from the static SetScreenHeight.
 */
using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Input;

namespace Kelvara.Tests.Core;

public class InputTouchTests
{
    private const int HEIGHT = 1920;

    /// <summary>
    /// The GUI y is the height minus the platform y: 1920 - 480 = 1440.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1920)]
    [InlineData(100, 1920, 100, 0)]
    [InlineData(540.5f, 480, 540.5f, 1440)]
    public void A_new_touch_is_down_at_the_platform_position_flipped_to_a_top_left_origin(float x, float y, float guiX, float guiY)
    {
        var touch = new InputTouch(3, new Vector2(x, y), HEIGHT);

        Assert.Equal(new Vector2(guiX, guiY), touch.Position);
        Assert.Equal(ButtonState.DOWN, touch.CurrentState);
        Assert.Equal(1, touch.TapCount);
        Assert.False(touch.ToRemove || touch.Processed || touch.UsedThisFrame);
    }

    [Fact]
    public void A_touch_made_from_a_platform_touch_keeps_its_tap_count_and_starts_down_whatever_its_phase()
    {
        var touch = new InputTouch(new PlatformTouch(7, new Vector2(10, 20), TouchPhase.Ended, TapCount: 2), HEIGHT);

        Assert.Equal(7, touch.Id);
        Assert.Equal(2, touch.TapCount);
        Assert.Equal(ButtonState.DOWN, touch.CurrentState);
        Assert.Equal(new Vector2(10, HEIGHT - 20), touch.Position);
    }

    /// <summary>
    /// Ended leaves the click unprocessed so that it can still be handled; Canceled marks the touch
    /// processed and keeps it DOWN, so no click comes of it.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, ButtonState.DOWN, false, false)]
    [InlineData(TouchPhase.Moved, ButtonState.DOWN, false, false)]
    [InlineData(TouchPhase.Stationary, ButtonState.DOWN, false, false)]
    [InlineData(TouchPhase.Ended, ButtonState.CLICKED, true, false)]
    [InlineData(TouchPhase.Canceled, ButtonState.DOWN, true, true)]
    public void An_update_changes_the_state_only_when_the_finger_lifts(TouchPhase phase, ButtonState state, bool toRemove, bool processed)
    {
        var touch = new InputTouch(new PlatformTouch(1, new Vector2(100, 100), TouchPhase.Began, TapCount: 2), HEIGHT);

        // The update passes no tap count, and the 2 from the beginning must survive it.
        touch.Update(new PlatformTouch(1, new Vector2(100, 100), phase), HEIGHT);

        Assert.Equal(state, touch.CurrentState);
        Assert.Equal(toRemove, touch.ToRemove);
        Assert.Equal(processed, touch.Processed);
        Assert.Equal(2, touch.TapCount);
    }

    [Fact]
    public void An_update_moves_the_touch_in_gui_coordinates_and_clears_its_use_mark()
    {
        var touch = new InputTouch(1, new Vector2(100, 1000), HEIGHT) { UsedThisFrame = true };

        // Right by 30 and up by 50 on the platform (y grows upwards there).
        touch.Update(TouchPhase.Moved, new Vector2(130, 1050), HEIGHT);

        Assert.Equal(new Vector2(130, HEIGHT - 1050), touch.Position);
        // The y delta is taken after the flip: 1920 - 1000 = 920 goes to 870, hence -50.
        Assert.Equal(new Vector2(30, -50), touch.DeltaPosition);
        Assert.False(touch.UsedThisFrame);
    }

    [Fact]
    public void The_null_touch_is_nothing_and_sits_at_the_bottom_left_of_the_current_screen()
    {
        // The height is static and outlives the test. The position is read before the height
        // changes again, to show that NullTouch follows the current value.
        InputTouch.SetScreenHeight(720);
        var first = InputTouch.NullTouch.Position;
        InputTouch.SetScreenHeight(HEIGHT);

        Assert.Equal(new Vector2(0, 720), first);
        Assert.Equal(new Vector2(0, HEIGHT), InputTouch.NullTouch.Position);
        Assert.Equal(-1, InputTouch.NullTouch.Id);
        Assert.Equal(ButtonState.NOTHING, InputTouch.NullTouch.CurrentState);
        Assert.Equal(1, InputTouch.NullTouch.TapCount);
    }
}
