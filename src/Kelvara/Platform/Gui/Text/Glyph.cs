namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// A baked glyph: where its coverage sits in the atlas, where it is drawn relative to the pen on the
/// baseline (pixels, y downwards) and how far it moves the pen.
/// </summary>
public readonly record struct Glyph(int Index, Rect Source, int OffsetX, int OffsetY, float Advance, bool IsFallback)
{
    public bool HasBitmap => Source.Width > 0 && Source.Height > 0;
}
