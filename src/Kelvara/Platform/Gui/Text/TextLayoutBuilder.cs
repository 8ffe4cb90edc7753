using System.Text;

namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// Breaks text into lines of glyphs: at newlines always, and when wrapping, before the word that would
/// cross the width, or inside a word that is wider than a whole line. Spaces at a wrap take no room.
/// </summary>
public sealed class TextLayoutBuilder
{
    // A line exactly as wide as the box must fit despite rounding in the sums.
    private const float FIT_TOLERANCE = 0.01f;

    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<TextLine> _lines = [];

    public TextLayout Build(string text, GlyphAtlas atlas, float wrapWidth)
    {
        _glyphs.Clear();
        _lines.Clear();
        var limit = wrapWidth + FIT_TOLERANCE;
        var lineStart = 0;
        var pen = 0f;
        var inkEnd = 0f;
        var wordStart = 0;
        var wordPen = 0f;
        var inkBeforeWord = 0f;
        var inWord = false;
        Glyph? previous = null;

        // Character positions: where the line and the word start, where the ink ends, where this rune is.
        var lineText = 0;
        var wordText = 0;
        var inkText = 0;
        var inkTextBeforeWord = 0;
        var at = 0;
        var breaksInsideWord = false;

        foreach (var rune in text.EnumerateRunes())
        {
            var here = at;
            at += rune.Utf16SequenceLength;
            if (rune.Value == '\n')
            {
                EndLine(lineStart, _glyphs.Count, pen, lineText, here);
                lineStart = _glyphs.Count;
                lineText = inkText = at;
                pen = inkEnd = 0;
                inWord = false;
                previous = null;
                continue;
            }

            if (rune.Value == '\r')
            {
                continue;
            }

            if (IsSpace(rune))
            {
                pen += atlas.Get(' ').Advance;
                inWord = false;
                previous = null;
                continue;
            }

            var glyph = atlas.Get(rune.Value);
            var kerning = previous is { } before ? atlas.Kerning(before, glyph) : 0;
            if (!inWord)
            {
                inWord = true;
                wordStart = _glyphs.Count;
                wordPen = pen;
                inkBeforeWord = inkEnd;
                wordText = here;
                inkTextBeforeWord = inkText;
            }

            if (pen + kerning + glyph.Advance > limit && inkBeforeWord > 0 && wordPen > 0)
            {
                // The word moves to a new line; the spaces before it stay behind and take no room.
                EndLine(lineStart, wordStart, inkBeforeWord, lineText, inkTextBeforeWord);
                Shift(wordStart, wordPen);
                lineStart = wordStart;
                lineText = wordText;
                pen -= wordPen;
                inkEnd -= wordPen;
                wordPen = 0;
                inkBeforeWord = 0;
            }

            if (pen + kerning + glyph.Advance > limit && pen > wordPen)
            {
                // A word wider than the line breaks before this character.
                breaksInsideWord = true;
                EndLine(lineStart, _glyphs.Count, inkEnd, lineText, here);
                lineStart = wordStart = _glyphs.Count;
                lineText = wordText = here;
                pen = inkEnd = wordPen = inkBeforeWord = 0;
                kerning = 0;
            }

            pen += kerning;
            if (glyph.HasBitmap)
            {
                _glyphs.Add(new PlacedGlyph(glyph.Source, pen, glyph.OffsetX, atlas.Ascent + glyph.OffsetY));
            }

            pen += glyph.Advance;
            inkEnd = pen;
            inkText = at;
            previous = glyph;
        }

        EndLine(lineStart, _glyphs.Count, pen, lineText, text.Length);
        atlas.Flush();
        return new TextLayout(atlas.Image, [.. _glyphs], [.. _lines], atlas.LineHeight, breaksInsideWord);
    }

    // A no-break space is a glyph of the word it sits in.
    private static bool IsSpace(Rune rune) => Rune.IsWhiteSpace(rune) && rune.Value is not (0xA0 or 0x202F);

    private void EndLine(int first, int end, float width, int textStart, int textEnd)
        => _lines.Add(new TextLine(first, end - first, width, textStart, textEnd - textStart));

    private void Shift(int from, float by)
    {
        for (var i = from; i < _glyphs.Count; i++)
        {
            _glyphs[i] = _glyphs[i] with { PenX = _glyphs[i].PenX - by };
        }
    }
}
