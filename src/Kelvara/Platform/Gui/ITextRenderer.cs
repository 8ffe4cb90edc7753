using System.Numerics;

namespace Kelvara.Platform.Gui;

/// <summary>Lays out and draws text through a render backend.</summary>
public interface ITextRenderer
{
    /// <summary>Draws the text inside the rectangle with the style's size, alignment, wrap and boldness.</summary>
    void DrawText(IRenderBackend backend, string text, Rect rect, LabelStyle style, Matrix3x2 transform, ColorF color);

    /// <summary>Width and height of the text on one line.</summary>
    Vector2 MeasureText(string text, int fontSize, bool bold);
}
