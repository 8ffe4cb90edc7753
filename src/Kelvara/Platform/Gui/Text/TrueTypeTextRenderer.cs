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

    // Each of the cache's two generations: some hundreds of ordinary labels.
    private const long LAYOUT_CACHE_BYTES = 2L << 20;

    // A text is set smaller in steps of a tenth, down to this share of its size, before it may spill.
    private const float SMALLEST_SHARE = 0.4f;
    private const float SHRINK_STEP = 0.9f;
    private const int SMALLEST_FONT_SIZE = 11;
    private const float FIT_TOLERANCE = 0.5f;

    private readonly TrueTypeFont _regular;
    private readonly TrueTypeFont _bold;
    private readonly Dictionary<(int Size, bool Bold), GlyphAtlas> _atlases = [];
    private readonly TextLayoutCache _layouts = new(LAYOUT_CACHE_BYTES);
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

        var layout = FittedLayout(text, rect, style);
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

    /// <summary>
    /// The text at the style's size, or as much smaller as it takes to fit the rectangle: no line wider
    /// and the lines no taller than it, and no word broken inside that a smaller size keeps whole. A word
    /// too long for the line at any size is broken at the largest size that fits otherwise.
    /// </summary>
    public TextLayout FittedLayout(string text, Rect rect, LabelStyle style)
    {
        var size = Math.Max(1, style.FontSize);
        var smallest = Math.Min(size, Math.Max(SMALLEST_FONT_SIZE, (int)(size * SMALLEST_SHARE)));
        return Fitting(text, rect, style, size, smallest, wholeWords: true)
            ?? Fitting(text, rect, style, size, smallest, wholeWords: false)
            ?? Layout(text, smallest, style.Bold, style.WordWrap ? rect.Width : float.PositiveInfinity);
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

    private TextLayout? Fitting(string text, Rect rect, LabelStyle style, int size, int smallest, bool wholeWords)
    {
        var wrapWidth = style.WordWrap ? rect.Width : float.PositiveInfinity;
        while (true)
        {
            var layout = Layout(text, size, style.Bold, wrapWidth);
            var fits = layout.Width <= rect.Width + FIT_TOLERANCE && layout.Height <= rect.Height + FIT_TOLERANCE;
            if (fits && !(wholeWords && layout.BreaksInsideWord))
            {
                return layout;
            }

            if (size <= smallest)
            {
                return null;
            }

            size = Math.Max(smallest, Math.Min(size - 1, (int)(size * SHRINK_STEP)));
        }
    }
}
