using System.Numerics;
using Kelvara.Platform.Input;

namespace Kelvara.Core;

/// <summary>
/// A finger (or the mouse) tracked across frames. <see cref="Position"/> is in GUI coordinates,
/// origin top-left; the platform reports positions with the origin at the bottom-left.
/// </summary>
public sealed class InputTouch
{
    public InputTouch(int id, Vector2 platformPosition, int screenHeight)
    {
        Id = id;
        Position = ToGui(platformPosition, screenHeight);
        CurrentState = ButtonState.DOWN;
        TapCount = 1;
    }

    /// <summary>A new record always starts DOWN, whatever phase the platform reports.</summary>
    public InputTouch(PlatformTouch touch, int screenHeight)
        : this(touch.FingerId, touch.Position, screenHeight)
    {
        TapCount = touch.TapCount;
    }

    private InputTouch()
    {
        Id = -1;
        CurrentState = ButtonState.NOTHING;
        TapCount = 1;
    }

    /// <summary>What hit tests answer when nothing is hit: id -1, state NOTHING, just below the screen.</summary>
    public static InputTouch NullTouch { get; } = new();

    public int Id { get; set; }
    public ButtonState CurrentState { get; set; }
    public int TapCount { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 DeltaPosition { get; set; }

    /// <summary>The finger is gone; the record is dropped at the end of the next GUI pass.</summary>
    public bool ToRemove { get; set; }

    /// <summary>A knob has taken this touch; hit tests skip it.</summary>
    public bool Processed { get; set; }

    /// <summary>The platform cancelled the finger: it goes without a click.</summary>
    public bool IsCanceled => ToRemove && CurrentState != ButtonState.CLICKED;

    /// <summary>A hit test handed this touch to a control since the last update.</summary>
    public bool UsedThisFrame { get; set; }

    /// <summary>Keeps <see cref="NullTouch"/> at the bottom-left corner of the screen.</summary>
    public static void SetScreenHeight(int height) => NullTouch.Position = new Vector2(0, height);

    public void Update(TouchPhase phase, Vector2 platformPosition, int screenHeight)
    {
        UsedThisFrame = false;
        switch (phase)
        {
            case TouchPhase.Ended:
                CurrentState = ButtonState.CLICKED;
                ToRemove = true;
                break;
            case TouchPhase.Canceled:
                // Lifted without a click: no control may take it, and it goes with the others.
                ToRemove = true;
                Processed = true;
                break;
        }

        var position = ToGui(platformPosition, screenHeight);
        DeltaPosition = position - Position;
        Position = position;
    }

    public void Update(PlatformTouch touch, int screenHeight) => Update(touch.Phase, touch.Position, screenHeight);

    /// <summary>Let go without a lift where it is, as a cancelled finger: no control takes it as a click.</summary>
    public void Cancel()
    {
        UsedThisFrame = false;
        DeltaPosition = Vector2.Zero;
        ToRemove = true;
        Processed = true;
    }

    private static Vector2 ToGui(Vector2 platformPosition, int screenHeight) => new(platformPosition.X, screenHeight - platformPosition.Y);
}
