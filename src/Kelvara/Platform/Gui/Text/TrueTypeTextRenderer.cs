using System.Numerics;

namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// Text from TrueType fonts through glyph atlases, one per pixel size and weight. Layouts are cached
/// by text, size, weight and wrap width, so text that did not change costs no allocation to draw.
/// </summary>
public sealed class TrueTypeTextRenderer : ITextRenderer, IDisposable
{
    public const string REGULAR_FONT = "DejaVuSans.ttf";
    public const string BOLD_FONT = "DejaVuSans-Bold.ttf";

    private const int LAYOUT_CACHE_CAPACITY = 512;

    private readonly TrueTypeFont _regular;
    private readonly TrueTypeFont _bold;
    private readonly Dictionary<(int Size, bool Bold), GlyphAtlas> _atlases = [];
    private readonly TextLayoutCache _layouts = new(LAYOUT_CACHE_CAPACITY);
    private readonly TextLayoutBuilder _builder = new();

    public TrueTypeTextRenderer(TrueTypeFont regular, TrueTypeFont bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Where the fonts travel with the program.</summary>
    public static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The application's fonts from <see cref="FontDirectory"/>.</summary>
    public static TrueTypeTextRenderer LoadDefault()
    {
        var regular = TrueTypeFont.Load(Path.Combine(FontDirectory, REGULAR_FONT));
        try
        {
            return new TrueTypeTextRenderer(regular, TrueTypeFont.Load(Path.Combine(FontDirectory, BOLD_FONT)));
        }
        catch
        {
            regular.Dispose();
            throw;
        }
    }

    public GlyphAtlas Atlas(int fontSize, bool bold)
    {
        var key = (Math.Max(1, fontSize), bold);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = new GlyphAtlas(bold ? _bold : _regular, key.Item1);
            _atlases[key] = atlas;
        }

        return atlas;
    }

    /// <summary>The text's lines; wrapped at <paramref name="wrapWidth"/> unless it is infinite.</summary>
    public TextLayout Layout(string text, int fontSize, bool bold, float wrapWidth)
    {
        var key = new TextLayoutKey(text, Math.Max(1, fontSize), bold, wrapWidth);
        if (!_layouts.TryGet(key, out var layout))
        {
            layout = _builder.Build(text, Atlas(key.FontSize, bold), wrapWidth);
            _layouts.Add(key, layout);
        }

        return layout;
    }

    public void DrawText(IRenderBackend backend, string text, Rect rect, LabelStyle style, Matrix3x2 transform, ColorF color)
    {
        if (string.IsNullOrEmpty(text) || style.FontSize <= 0)
        {
            return;
        }

        var layout = Layout(text, style.FontSize, style.Bold, style.WordWrap ? rect.Width : float.PositiveInfinity);
        var (column, row) = ((int)style.Alignment % 3, (int)style.Alignment / 3);
        var top = MathF.Round(row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - layout.Height) * 0.5f),
            _ => rect.YMax - layout.Height,
        });

        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            var left = MathF.Round(column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) * 0.5f),
                _ => rect.XMax - line.Width,
            });
            var lineTop = top + (i * layout.LineHeight);
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = layout.Glyphs[g];
                var destination = new Rect(left + MathF.Round(glyph.PenX) + glyph.OffsetX, lineTop + glyph.Top, glyph.Source.Width, glyph.Source.Height);
                backend.DrawImage(layout.Atlas, glyph.Source, destination, transform, color);
            }
        }
    }

    public Vector2 MeasureText(string text, int fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return Vector2.Zero;
        }

        var layout = Layout(text, fontSize, bold, float.PositiveInfinity);
        return new Vector2(layout.Width, layout.Height);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
