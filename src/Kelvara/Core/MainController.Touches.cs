using Kelvara.Platform.Input;
using Kelvara.Views;

namespace Kelvara.Core;

/// <summary>The tracked touches: the platform's fingers, the mouse as a finger, and the knob a finger turns.</summary>
public sealed partial class MainController
{
    /// <summary>Refreshes the tracked touches from the platform's touches.</summary>
    public void UpdateTouches()
    {
        var height = Platform.Screen.Height;
        var touches = RenderHelper.CurrentTouches;
        foreach (var platformTouch in Platform.Input.Touches)
        {
            var tracked = touches.Find(t => t.Id == platformTouch.FingerId);
            if (tracked is not null)
            {
                tracked.Update(platformTouch, height);
            }
            else
            {
                touches.Add(new InputTouch(platformTouch, height));
            }
        }

        // The mouse's button among them: a window that lost the focus may never hear its release.
        if (Platform.Input.FocusLost)
        {
            touches.ForEach(static t => t.Cancel());
        }
    }

    /// <summary>Feeds the mouse's primary button in as the touch with id 11.</summary>
    public void AddMouseAsTouch()
    {
        var input = Platform.Input;
        var height = Platform.Screen.Height;
        var touches = RenderHelper.CurrentTouches;
        if (input.MouseButtonWentUp)
        {
            touches.Find(static t => t.Id == MOUSEFINGERID)?.Update(TouchPhase.Ended, input.MousePosition, height);
        }
        else if (input.MouseButtonWentDown)
        {
            var touch = new InputTouch(MOUSEFINGERID, input.MousePosition, height);
            var now = Platform.Clock.LocalNow;
            if ((now - _lastMouseClick).TotalMilliseconds < DOUBLE_CLICK_MILLISECONDS)
            {
                touch.TapCount = 2;
            }

            touches.Add(touch);
            _lastMouseClick = now;
        }
        else if (input.MouseButtonHeld)
        {
            touches.Find(static t => t.Id == MOUSEFINGERID)?.Update(TouchPhase.Moved, input.MousePosition, height);
        }
    }

    /// <summary>Hands this frame's wheel notches and the pointer's place to the dials.</summary>
    private void AddWheel()
    {
        var input = Platform.Input;
        var renderHelper = RenderHelper;
        renderHelper.WheelNotches = input.WheelDelta;
        renderHelper.PointerPosition = input.MousePosition with { Y = Platform.Screen.Height - input.MousePosition.Y };
    }

    /// <summary>Turns the knob that a finger holds by the finger's movement.</summary>
    public void UpdateSliderButtons()
    {
        var renderHelper = RenderHelper;
        var slider = renderHelper.ChangingSliderButton;
        if (slider is null)
        {
            return;
        }

        // Under the quit dialog no knob turns: it lets go of its finger, which stays taken until it lifts.
        if (_showQuitDialog)
        {
            ReleaseSliderButton(slider);
            return;
        }

        var touch = FindTouch(slider.FingerId);
        if (touch is null)
        {
            return;
        }

        var delta = touch.DeltaPosition.X - touch.DeltaPosition.Y;
        if (delta != 0 || slider.IsContinuesSliderButton)
        {
            slider.DidValueChange = true;
        }

        slider.AddValue(delta);
        touch.Processed = true;

        // A cancelled finger lets go as a lifted one does.
        if (touch.CurrentState == ButtonState.CLICKED || touch.ToRemove)
        {
            ReleaseSliderButton(slider);
        }
    }

    private void ReleaseSliderButton(SliderButton slider)
    {
        if (slider.IsContinuesSliderButton)
        {
            slider.ResetValue();
        }

        slider.FingerId = -1;
        RenderHelper.ChangingSliderButton = null;
    }

    /// <summary>
    /// Forgets the reservations of fingers that are gone, so that a reservation cannot outlive the
    /// clipping that made it (its finger then stays inert until it lifts, and the id is free again).
    /// </summary>
    private void DropReservationsOfGoneFingers()
    {
        var reserved = RenderHelper.ReservedTouchFingerIds;
        for (var i = reserved.Count - 1; i >= 0; i--)
        {
            if (FindTouch(reserved[i]) is null)
            {
                reserved.RemoveAt(i);
            }
        }
    }

    private InputTouch? FindTouch(int fingerId) => RenderHelper.FindTouch(fingerId);
}
