namespace Kelvara.Desktop;

/// <summary>The kinds of input the application sees, after SDL's events are sorted out.</summary>
internal enum InputEventKind
{
    MouseDown,
    MouseUp,
    MouseMove,
    FingerDown,
    FingerMove,
    FingerUp,
    FingerCancel,
    Text,
    Backspace,
    Submit,
    Back,
    Key,
    Wheel,
    FocusLost,
}
