using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views;

public sealed class RenderHelper : HostComponent
{
    private IGui? _gui;

    public IGui Gui => _gui ?? throw new InvalidOperationException("the render helper is not bound");
    public float PaddingSize { get; private set; }
    public float TrackTopBottomPadding { get; } = 2f;
    public int AnimationTimeMilliseconds { get; } = 100;
    public List<InputTouch> CurrentTouches { get; } = [];
    public List<int> ReservedTouchFingerIds { get; } = [];
    public bool AreButtonsDisabled { get; set; }
    public SliderButton? ChangingSliderButton { get; set; }
    public Vector2 ScrollPosition { get; set; }

    public override void StartPhase1() => Bind(Platform.Gui, Platform.Screen);

    public void Bind(IGui gui, IScreen screen)
    {
        _gui = gui;
        PaddingSize = screen.Width / 100f;
    }

    public static Rect GetPaddedRect(Rect rect, float padding)
        => new(rect.X + padding, rect.Y + padding, rect.Width - (2 * padding), rect.Height - (2 * padding));

    public Rect RenderPaddedTexture(Rect rect, RgbaImage texture, float padding)
    {
        var padded = GetPaddedRect(rect, padding);
        Gui.DrawTexture(padded, texture);
        return padded;
    }

    public InputTouch RenderButton(Rect rect, string text)
    {
        Gui.Label(rect, text);
        return GetIntersectingInputTouch(rect);
    }

    public InputTouch RenderButton(Rect rect, RgbaImage texture, float padding)
        => GetIntersectingInputTouch(RenderPaddedTexture(rect, texture, padding));

    public InputTouch GetIntersectingInputTouch(Rect rect)
    {
        if (AreButtonsDisabled)
        {
            return InputTouch.NullTouch;
        }

        foreach (var touch in CurrentTouches)
        {
            if (!touch.Processed && !ReservedTouchFingerIds.Contains(touch.Id) && rect.Contains(Gui.ScreenToGuiPoint(touch.Position)))
            {
                touch.UsedThisFrame = true;
                return touch;
            }
        }

        return InputTouch.NullTouch;
    }
}
