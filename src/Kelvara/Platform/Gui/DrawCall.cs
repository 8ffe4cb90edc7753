namespace Kelvara.Platform.Gui;

/// <summary>
/// One thing drawn in a GUI pass, as the GUI recorded it: where (in GUI and in screen coordinates),
/// what (an image or a text) and with which tint and style.
/// </summary>
public readonly record struct DrawCall(
    DrawKind Kind,
    Rect Rect,
    Rect ScreenRect,
    RgbaImage? Image,
    string? Text,
    ColorF Color,
    LabelStyle Style);
