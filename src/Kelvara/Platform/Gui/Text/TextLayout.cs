namespace Kelvara.Platform.Gui.Text;

/// <summary>Text broken into lines of placed glyphs, relative to the top-left of its first line.</summary>
public sealed class TextLayout(RgbaImage atlas, PlacedGlyph[] glyphs, TextLine[] lines, float lineHeight, bool breaksInsideWord)
{
    /// <summary>The image the glyphs' source rectangles refer to.</summary>
    public RgbaImage Atlas { get; } = atlas;

    public PlacedGlyph[] Glyphs { get; } = glyphs;

    public TextLine[] Lines { get; } = lines;

    public float LineHeight { get; } = lineHeight;

    /// <summary>The widest line.</summary>
    public float Width { get; } = lines.Length == 0 ? 0 : lines.Max(static l => l.Width);

    public float Height => Lines.Length * LineHeight;

    /// <summary>A word wider than the line was broken inside.</summary>
    public bool BreaksInsideWord { get; } = breaksInsideWord;
}
