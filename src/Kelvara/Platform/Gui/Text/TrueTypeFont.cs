using StbTrueTypeSharp;

namespace Kelvara.Platform.Gui.Text;

/// <summary>A TrueType font file, read through stb_truetype: metrics, glyph lookup, kerning and rasterising.</summary>
public sealed unsafe class TrueTypeFont : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;

    public TrueTypeFont(byte[] data, string name)
    {
        Name = name;
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"{name} is not a TrueType font");
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public string Name { get; }

    /// <summary>Height above the baseline in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Reads a font file; a missing or broken file says which one it was.</summary>
    public static TrueTypeFont Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font file not found: {path}", path);
        }

        return new TrueTypeFont(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    /// <summary>Font units to pixels for a font whose em square is the given number of pixels.</summary>
    public float ScaleForEm(float pixels) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixels);

    /// <summary>The glyph of a code point; 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);

    public bool IsGlyphEmpty(int glyph) => StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        int advance, leftSideBearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &leftSideBearing);
        return advance;
    }

    /// <summary>Extra advance between two glyphs in font units (usually negative).</summary>
    public int Kerning(int first, int second) => StbTrueType.stbtt_GetGlyphKernAdvance(_info, first, second);

    /// <summary>The glyph's bitmap box at a scale, in pixels relative to the pen on the baseline, y downwards.</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Renders 8-bit coverage of the glyph into a buffer of the bitmap box's size.</summary>
    public void Rasterize(int glyph, float scale, Span<byte> coverage, int width, int height)
    {
        if (coverage.Length < width * height)
        {
            throw new ArgumentException("buffer smaller than the glyph", nameof(coverage));
        }

        fixed (byte* output = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(_info, output, width, height, width, scale, scale, glyph);
        }
    }

    public void Dispose() => _info.Dispose();
}
