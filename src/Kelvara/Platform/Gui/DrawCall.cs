using System.Numerics;

namespace Kelvara.Platform.Gui;

/// <summary>
/// One thing drawn in a GUI pass, as the GUI recorded it: where (in GUI and in screen coordinates),
/// what (an image or a text), with which tint and style, and the transform it was drawn through.
/// </summary>
public readonly record struct DrawCall(
    DrawKind Kind,
    Rect Rect,
    Rect ScreenRect,
    RgbaImage? Image,
    string? Text,
    ColorF Color,
    LabelStyle Style,
    Matrix3x2 Transform);
