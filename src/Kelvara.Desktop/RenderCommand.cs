using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.Desktop;

/// <summary>
/// One textured quad of a frame, as the renderer replays it: the image at the version it had, the
/// corners and their transform, the tint, the clip it was drawn in, and the pixels it can touch.
/// Two equal commands put the same pixels on the screen.
/// </summary>
internal readonly record struct RenderCommand(
    RgbaImage Image,
    int Version,
    Rect Source,
    Rect Destination,
    Matrix3x2 Transform,
    ColorF Tint,
    PixelRect? Clip,
    PixelRect Bounds);
