using System.Numerics;

namespace Kelvara.Platform.Gui;

/// <summary>What a display must do for the GUI: textured quads under a transform, and a clip rectangle.</summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws the part <paramref name="source"/> (in image pixels) of the image into
    /// <paramref name="destination"/>, whose corners are mapped to the screen by
    /// <paramref name="transform"/>, multiplied by <paramref name="tint"/>.
    /// </summary>
    void DrawImage(RgbaImage image, Rect source, Rect destination, Matrix3x2 transform, ColorF tint);

    /// <summary>Restricts drawing to a screen rectangle, or lifts the restriction with null.</summary>
    void SetClip(Rect? screenRect);
}
