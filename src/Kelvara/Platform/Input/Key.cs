namespace Kelvara.Platform.Input;

/// <summary>The keys the application answers to; a backend reports no others.</summary>
public enum Key
{
    Space,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    M,
    Left,
    Right,
    T,
    Z,
}
