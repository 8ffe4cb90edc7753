namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// A glyph in a laid-out line: its atlas rectangle, the pen position it was placed at (kept unrounded so
/// that moving a word to the next line is exact), its offset from the pen, and its top below the line's top.
/// </summary>
public readonly record struct PlacedGlyph(Rect Source, float PenX, int OffsetX, float Top);
