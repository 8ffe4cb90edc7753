using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using StbTrueTypeSharp;

namespace Kelvara.Views.Theme;

/// <summary>An icon font whose glyphs are drawn by code point, the em square mapped onto a box.</summary>
public sealed unsafe class IconFont : IDisposable
{
    private readonly byte[] _data;
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int _ascent;

    private IconFont(byte[] data, StbTrueType.stbtt_fontinfo info)
    {
        _data = data;
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        _ascent = ascent;
    }

    /// <summary>The font shipped with the application.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "icons", "materialdesignicons-webfont.ttf");

    /// <summary>Loads a font file, or says in the log why it cannot and returns null.</summary>
    public static IconFont? Load(string path, ILog log)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Icon font {path} cannot be read ({e.Message}); icons are drawn as placeholders.");
            return null;
        }

        // stb keeps a pointer into the data for the font's lifetime: it must never move.
        var data = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(data, 0);
        var info = new StbTrueType.stbtt_fontinfo();
        fixed (byte* p = data)
        {
            if (data.Length < 12 || StbTrueType.stbtt_InitFont(info, p, 0) == 0)
            {
                log.Write($"Icon font {path} is not a TrueType font; icons are drawn as placeholders.");
                info.Dispose();
                return null;
            }
        }

        return new IconFont(data, info);
    }

    /// <summary>Draws a glyph with its em square on a square box; false when the font has no such glyph.</summary>
    public bool Draw(Canvas canvas, int codePoint, Rect box, Paint paint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);
        if (glyph == 0)
        {
            return false;
        }

        var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, box.Height);
        var originX = box.X + ((box.Width - box.Height) * 0.5f);
        var baseline = box.Y + (_ascent * scale);
        var left = (int)MathF.Floor(originX);
        var top = (int)MathF.Floor(baseline);
        var shiftX = originX - left;
        var shiftY = baseline - top;

        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(_info, glyph, scale, scale, shiftX, shiftY, &x0, &y0, &x1, &y1);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        var mask = new byte[width * height];
        fixed (byte* m = mask)
        {
            StbTrueType.stbtt_MakeGlyphBitmapSubpixel(_info, m, width, height, width, scale, scale, shiftX, shiftY, glyph);
        }

        canvas.FillMask(mask, width, height, left + x0, top + y0, paint);
        return true;
    }

    public void Dispose()
    {
        _info.Dispose();
        GC.KeepAlive(_data);
    }
}
