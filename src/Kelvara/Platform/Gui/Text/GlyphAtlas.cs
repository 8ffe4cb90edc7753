namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// The glyphs of one font at one pixel size, baked on demand into one image (white, alpha = coverage)
/// on shelves. The image grows downwards when full, so places already handed out stay valid.
/// </summary>
public sealed class GlyphAtlas
{
    private const int PADDING = 1;
    private const int MAX_SIZE = 4096;

    private readonly TrueTypeFont _font;
    private readonly Dictionary<int, Glyph> _byCodepoint = [];
    private readonly Dictionary<int, Glyph> _byIndex = [];
    private readonly int _fallbackIndex;
    private byte[] _coverage = new byte[256];
    private int _shelfX = PADDING;
    private int _shelfY = PADDING;
    private int _shelfHeight;
    private bool _changed;

    public GlyphAtlas(TrueTypeFont font, int pixelSize)
    {
        _font = font;
        PixelSize = Math.Max(1, pixelSize);
        Scale = font.ScaleForEm(PixelSize);
        Ascent = MathF.Round(font.Ascent * Scale);
        LineHeight = MathF.Ceiling((font.Ascent - font.Descent + font.LineGap) * Scale);

        // The font's own missing-glyph box when it draws one, its question mark otherwise.
        _fallbackIndex = font.IsGlyphEmpty(0) ? font.GlyphIndex('?') : 0;

        var width = Math.Min(MAX_SIZE, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, PixelSize * 16)));
        Image = new RgbaImage(width, Math.Max(64, width / 4), $"glyphs {font.Name} {PixelSize}px");
        ClearToWhite(0);
        Image.Apply();
    }

    public int PixelSize { get; }

    /// <summary>Font units to pixels.</summary>
    public float Scale { get; }

    /// <summary>From the top of a line to its baseline, in whole pixels.</summary>
    public float Ascent { get; }

    /// <summary>From one baseline to the next, in whole pixels.</summary>
    public float LineHeight { get; }

    public RgbaImage Image { get; }

    /// <summary>The glyph for a code point, baked now if it is new; the fallback glyph when the font lacks it.</summary>
    public Glyph Get(int codepoint)
    {
        if (_byCodepoint.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }

        var index = _font.GlyphIndex(codepoint);
        if (index != 0)
        {
            glyph = ByIndex(index);
        }
        else if (IsInvisible(codepoint))
        {
            glyph = new Glyph(0, Rect.Zero, 0, 0, 0, false);
        }
        else
        {
            glyph = ByIndex(_fallbackIndex) with { IsFallback = true };
        }

        _byCodepoint[codepoint] = glyph;
        return glyph;
    }

    /// <summary>Kerning between two glyphs in pixels.</summary>
    public float Kerning(in Glyph first, in Glyph second) => _font.Kerning(first.Index, second.Index) * Scale;

    /// <summary>Uploads what was baked since the last call.</summary>
    public void Flush()
    {
        if (_changed)
        {
            _changed = false;
            Image.Apply();
        }
    }

    // Control and zero-width characters the font lacks take no room, rather than showing the fallback.
    private static bool IsInvisible(int codepoint) => codepoint < 0x20 || codepoint is 0x7F or 0x200B or 0xFEFF;

    private Glyph ByIndex(int index)
    {
        if (_byIndex.TryGetValue(index, out var glyph))
        {
            return glyph;
        }

        glyph = Bake(index);
        _byIndex[index] = glyph;
        return glyph;
    }

    private Glyph Bake(int index)
    {
        var advance = _font.Advance(index) * Scale;
        var (x0, y0, x1, y1) = _font.BitmapBox(index, Scale);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0 || !TryPlace(width, height, out var x, out var y))
        {
            return new Glyph(index, Rect.Zero, x0, y0, advance, false);
        }

        if (_coverage.Length < width * height)
        {
            _coverage = new byte[width * height];
        }

        var coverage = _coverage.AsSpan(0, width * height);
        coverage.Clear();
        _font.Rasterize(index, Scale, coverage, width, height);
        var pixels = Image.Pixels;
        for (var row = 0; row < height; row++)
        {
            var target = ((y + row) * Image.Width) + x;
            for (var column = 0; column < width; column++)
            {
                pixels[((target + column) * 4) + 3] = coverage[(row * width) + column];
            }
        }

        _changed = true;
        return new Glyph(index, new Rect(x, y, width, height), x0, y0, advance, false);
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + (2 * PADDING) > Image.Width)
        {
            return false;
        }

        if (_shelfX + width + PADDING > Image.Width)
        {
            _shelfY += _shelfHeight + PADDING;
            _shelfX = PADDING;
            _shelfHeight = 0;
        }

        while (_shelfY + height + PADDING > Image.Height)
        {
            if (Image.Height >= MAX_SIZE)
            {
                return false;
            }

            Grow();
        }

        x = _shelfX;
        y = _shelfY;
        _shelfX += width + PADDING;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void Grow()
    {
        // Same width: the old pixels are the first rows of the new image.
        var old = Image.Pixels;
        var oldHeight = Image.Height;
        Image.Resize(Image.Width, Math.Min(MAX_SIZE, oldHeight * 2));
        old.CopyTo(Image.Pixels, 0);
        ClearToWhite(oldHeight);
        _changed = true;
    }

    private void ClearToWhite(int fromRow)
    {
        var pixels = Image.Pixels;
        for (var i = fromRow * Image.Width * 4; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
    }
}
