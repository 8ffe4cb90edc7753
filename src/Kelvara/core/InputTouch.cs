/*
 * Follows one finger or the mouse from press to lift, with y flipped so that positions count from
 * the top of the screen. A new touch is DOWN; an Ended phase makes it CLICKED and marks it for
 * removal.
 */
using System.Numerics;
using Kelvara.Platform;

namespace Kelvara.Core;

public sealed class InputTouch
{
    private static int _screenHeight;

    public InputTouch(int id, Vector2 platformPosition, int screenHeight)
    {
        Id = id;
        Position = new Vector2(platformPosition.X, screenHeight - platformPosition.Y);
    }

    public InputTouch(PlatformTouch touch, int screenHeight)
        : this(touch.FingerId, touch.Position, screenHeight) => TapCount = touch.TapCount;

    /// <summary>
    /// One shared, mutable instance: a change made through one holder is seen by the others.
    /// </summary>
    public static InputTouch NullTouch { get; } = new(-1, Vector2.Zero, 0) { CurrentState = ButtonState.NOTHING };

    public int Id { get; }
    public ButtonState CurrentState { get; set; } = ButtonState.DOWN;
    public int TapCount { get; set; } = 1;
    public Vector2 Position { get; set; }
    public Vector2 DeltaPosition { get; set; }
    public bool ToRemove { get; set; }
    public bool Processed { get; set; }
    public bool UsedThisFrame { get; set; }

    public static void SetScreenHeight(int height)
    {
        _screenHeight = height;
        NullTouch.Position = new Vector2(0, _screenHeight);
    }

    public void Update(TouchPhase phase, Vector2 platformPosition, int screenHeight)
    {
        UsedThisFrame = false;
        if (phase == TouchPhase.Ended)
        {
            CurrentState = ButtonState.CLICKED;
            ToRemove = true;
        }

        var position = new Vector2(platformPosition.X, screenHeight - platformPosition.Y);
        // Taken before Position moves on, so it is the distance since the last update; an upward
        // move gives a negative Y.
        DeltaPosition = position - Position;
        Position = position;
    }

    public void Update(PlatformTouch touch, int screenHeight) => Update(touch.Phase, touch.Position, screenHeight);
}
