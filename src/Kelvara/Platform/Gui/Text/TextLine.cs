namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// A line of a layout: a run of its glyphs, its width in pixels, and the characters it shows
/// (a wrap leaves the spaces it broke at out of both lines).
/// </summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, int TextStart, int TextLength);
