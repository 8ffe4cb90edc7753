using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;

namespace Kelvara.Views;

/// <summary>
/// The shared toolbox of the GUI pass: spacing, the touches live in this frame, and the drawing and
/// hit-testing of images, buttons and rotary knobs. Views also start their deferred tasks here, so
/// those live as long as the application.
/// </summary>
public sealed class RenderHelper : HostComponent
{
    private IGui? _gui;
    private IClock? _clock;
    private IScreen? _screen;

    /// <summary>
    /// The unit of spacing and type: a hundredth of the width of the tallest 9:16 screen that fits the
    /// window, so that a landscape or squat window is set at the size its height allows.
    /// </summary>
    public float PaddingSize { get; set; }

    /// <summary>Gap between track views, and the height of the microphone level bar.</summary>
    public float TrackTopBottomPadding { get; set; } = 2f;

    /// <summary>One resize animation; also the time base of blinking.</summary>
    public int AnimationTimeMilliseconds { get; set; } = 100;

    /// <summary>The touches of this frame, in the order they were first seen: a button sees the first that fits.</summary>
    public List<InputTouch> CurrentTouches { get; set; } = [];

    /// <summary>Fingers no button may answer to (a dragged clipping handle keeps its own).</summary>
    public List<int> ReservedTouchFingerIds { get; set; } = [];

    /// <summary>While set, every button answers the null touch; drawing goes on.</summary>
    public bool AreButtonsDisabled { get; set; }

    /// <summary>The knob a finger is turning, or null.</summary>
    public SliderButton? ChangingSliderButton { get; set; }

    /// <summary>Scroll offset of the menu lists; only Y is used, and the loop and session lists share it.</summary>
    public Vector2 ScrollPosition { get; set; }

    /// <summary>Wheel notches of this frame that no dial has taken yet.</summary>
    public float WheelNotches { get; set; }

    /// <summary>Where the mouse pointer is, in GUI coordinates of the screen (origin top-left).</summary>
    public Vector2 PointerPosition { get; set; }

    public IGui Gui => _gui ?? throw new InvalidOperationException("RenderHelper is not bound to a GUI yet");

    /// <summary>The screen's width now; <see cref="PaddingSize"/> follows it only when the layout fits it again.</summary>
    public float ScreenWidth => _screen?.Width ?? 0;

    public float ScreenHeight => _screen?.Height ?? 0;

    public override void StartPhase1() => Bind(Platform.Gui, Platform.Screen, Platform.Clock);

    /// <summary>Takes the GUI to draw into and the clock of the captions, and sets <see cref="PaddingSize"/> for the screen.</summary>
    public void Bind(IGui gui, IScreen screen, IClock clock)
    {
        _gui = gui;
        _clock = clock;
        _screen = screen;
        FitToScreen(screen);
    }

    /// <summary>Sets <see cref="PaddingSize"/> for the screen's size; the layout calls it whenever the size changed.</summary>
    public void FitToScreen(IScreen screen) => PaddingSize = Unit(screen.Width, screen.Height);

    public static float Unit(float width, float height) => Math.Min(width, height * 9f / 16f) / 100f;

    /// <summary>The tracked touch of a finger, or null; a plain loop, as it runs in every frame of a drag or a turn.</summary>
    public InputTouch? FindTouch(int fingerId)
    {
        foreach (var touch in CurrentTouches)
        {
            if (touch.Id == fingerId)
            {
                return touch;
            }
        }

        return null;
    }

    public static Rect GetPaddedRect(Rect rect, float padding) =>
        new(rect.X + padding, rect.Y + padding, rect.Width - (2 * padding), rect.Height - (2 * padding));

    /// <summary>Draws the image into the padded rectangle and returns that rectangle.</summary>
    public Rect RenderPaddedTexture(Rect rect, RgbaImage texture, float padding)
    {
        var padded = GetPaddedRect(rect, padding);
        Gui.DrawTexture(padded, texture);
        return padded;
    }

    /// <summary>A text button; with an empty text, an invisible button over the area.</summary>
    public InputTouch RenderButton(Rect rect, string text)
    {
        Gui.Label(rect, text);
        return GetIntersectingInputTouch(rect);
    }

    /// <summary>An image button, sensitive only where the image is drawn (inside the padding).</summary>
    public InputTouch RenderButton(Rect rect, RgbaImage texture, float padding) =>
        GetIntersectingInputTouch(RenderPaddedTexture(rect, texture, padding));

    /// <summary>
    /// Draws a rotary knob over its dial with a caption, binds a finger that presses it, turns it by
    /// the wheel over it, puts it back to its default on a double click, and makes an untouched knob
    /// follow <paramref name="expectedValue"/>. While it is turned and for a moment after, its value
    /// shows above it. Returns true when the user changed the value since the previous call; the
    /// caller then applies <see cref="SliderButton.Value"/>.
    /// </summary>
    public bool RenderSliderButton(
        Rect rect,
        SliderButton sliderButton,
        float expectedValue,
        float padding,
        RgbaImage sliderButtonBackgroundTexture,
        RgbaImage sliderButtonTexture)
    {
        var gui = Gui;
        var dial = GetPaddedRect(rect, padding);
        sliderButton.DialSize = Math.Min(dial.Width, dial.Height);

        // A wheel step of a spring-back knob was applied once, in the previous pass.
        if (sliderButton.IsContinuesSliderButton && sliderButton.FingerId < 0)
        {
            sliderButton.ResetValue();
        }

        RenderPaddedTexture(dial, sliderButtonBackgroundTexture, 0);

        // Drawn and hit-tested in the knob's rotated frame.
        var saved = gui.Matrix;
        gui.RotateAroundPivot(sliderButton.Angle, dial.Center);
        var touch = RenderButton(dial, sliderButtonTexture, 0);
        gui.Matrix = saved;

        RenderCaption(rect, padding, sliderButton.Text);

        if (touch.CurrentState == ButtonState.DOWN)
        {
            // The second press of a double click, seen once: the knob is not bound to it yet.
            if (touch.TapCount > 1 && sliderButton.FingerId != touch.Id && !sliderButton.IsContinuesSliderButton)
            {
                sliderButton.SetValue(sliderButton.DefaultValue);
                sliderButton.DidValueChange = true;
            }

            ChangingSliderButton = sliderButton;
            sliderButton.FingerId = touch.Id;
        }

        if (WheelNotches != 0 && !AreButtonsDisabled && dial.Contains(gui.ScreenToGuiPoint(PointerPosition)))
        {
            sliderButton.DidValueChange |= sliderButton.Step(WheelNotches);
            WheelNotches = 0;
        }

        var changed = sliderButton.DidValueChange;
        var now = _clock?.Time ?? 0;
        if (changed || sliderButton.FingerId >= 0)
        {
            sliderButton.LastTurnedTime = now;
        }

        if (!changed && sliderButton.Value != expectedValue)
        {
            sliderButton.SetValue(expectedValue);
        }

        sliderButton.DidValueChange = false;
        if (now - sliderButton.LastTurnedTime <= SliderButton.CAPTION_SECONDS)
        {
            DialCaption.Render(this, dial, sliderButton.CaptionText);
        }

        return changed;
    }

    /// <summary>A dial's name across the bottom of its cell, as every control of a dial's row names itself.</summary>
    public void RenderCaption(Rect rect, float padding, string text)
    {
        // Never under the smallest text a small window still reads; where even that is wider than the
        // dial, as wide as the name needs, centred under the dial.
        var smallest = TrackViews.TrackView.SMALLEST_TEXT;
        var captionHeight = (int)(rect.Height * 0.25f);
        var captionFont = (int)(captionHeight * 0.75f);
        if (captionFont < smallest)
        {
            captionFont = smallest;
            captionHeight = (int)MathF.Ceiling(smallest / 0.75f);
        }

        var captionWidth = Math.Min(rect.Width, rect.Height);
        var captionX = rect.X;
        var needed = 0.65f * smallest * text.Length;
        if (needed > captionWidth)
        {
            captionWidth = needed;
            captionX = rect.Center.X - (needed / 2);
        }

        var caption = new Rect(captionX, rect.Y + rect.Height - captionHeight - padding, captionWidth, captionHeight);
        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { FontSize = captionFont };
        Gui.Label(caption, text);
        Gui.LabelStyle = style with { WordWrap = true };
    }

    /// <summary>
    /// The first touch in list order that lies on the rectangle (mapped through the current
    /// transform), is not taken by a knob and is not reserved; otherwise the null touch.
    /// </summary>
    public InputTouch GetIntersectingInputTouch(Rect rect)
    {
        if (AreButtonsDisabled)
        {
            return InputTouch.NullTouch;
        }

        var gui = Gui;
        gui.MarkHitArea(rect);
        foreach (var touch in CurrentTouches)
        {
            if (touch.Processed || ReservedTouchFingerIds.Contains(touch.Id))
            {
                continue;
            }

            if (rect.Contains(gui.ScreenToGuiPoint(touch.Position)))
            {
                touch.UsedThisFrame = true;
                return touch;
            }
        }

        return InputTouch.NullTouch;
    }
}
