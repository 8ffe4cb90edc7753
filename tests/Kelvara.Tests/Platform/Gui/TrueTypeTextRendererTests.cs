/*
 * Checks the text renderer from two sides: the numbers in its layouts (lines, widths, heights) and
 * the quads it hands to a backend that records them. Lines and Width read layouts and
 * measurements, while Draw and AssertDrawnInside draw and inspect the ink. The tests share one
 * recording backend, so it has to be cleared before each drawing, or Bounds would also span the
 * quads of earlier texts. Separate tests cover the glyph atlas, the allocation-free redraw and the
 * limits of the layout cache.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Gui.Text;
using Kelvara.Testing;

namespace Kelvara.Tests.Platform.Gui;

public sealed class TrueTypeTextRendererTests : IDisposable
{
    private const string SENTENCE = "The quick brown fox jumps over the lazy dog";

    /// <summary>
    /// xUnit creates the class anew for each test case, so each case loads its own renderer and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly TrueTypeTextRenderer _text = TrueTypeTextRenderer.LoadDefault();
    private readonly RecordingBackend _backend = new();

    public void Dispose() => _text.Dispose();

    [Fact]
    public void A_sentence_wraps_at_spaces_into_a_narrow_rectangle()
    {
        string[] expected = ["The quick brown", "fox jumps over", "the lazy dog"];

        // Room for the next word's first letter, so that the word moves once partly placed.
        var width = Width("The quick brown f");
        // Pairs each line with its successor and checks that the successor's first word would not
        // have fitted as well. "The quick brown fox" must be wider than "The quick brown f", for
        // example. The last line has no successor and may be short.
        foreach (var (line, next) in expected.Zip(expected.Skip(1)))
        {
            Assert.True(Width(line + " " + next.Split(' ')[0]) > width, "fixture: each line must be full");
        }

        Assert.Equal(expected, Lines(SENTENCE, width));
        AssertDrawnInside(SENTENCE, width);
    }

    [Theory]
    [InlineData("Supercalifragilistic", 60)]
    [InlineData("a Supercalifragilistic word", 60)]
    [InlineData("WWWWWWWWWW", 1)]
    public void A_word_wider_than_the_rectangle_breaks_inside_and_no_line_is_wider(string text, float width)
    {
        var layout = _text.Layout(text, 16, false, width);

        Assert.True(layout.Lines.Length > 1);
        // The space at a line break belongs to no line, so spaces are removed on both sides. What
        // remains must match exactly, which shows that no letter is lost or doubled at a break
        // inside a word.
        Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(text, width)).Replace(" ", ""));
        foreach (var line in layout.Lines)
        {
            Assert.True(line.TextLength >= 1, "every line takes at least one character");
            // A single character may exceed the width, since a line must take at least one to make
            // progress: at 1 px each W gets a line of its own.
            Assert.True(line.Width <= width || line.TextLength == 1, $"line of {line.Width} px in {width} px");
        }

        // In a box narrower than a glyph the ink has to stick out, so the 1 px case skips the
        // check on drawing.
        if (width > 16)
        {
            AssertDrawnInside(text, width);
        }
    }

    [Theory]
    [InlineData("one line only", false, new[] { "one line only" })]
    [InlineData("first\nsecond", false, new[] { "first", "second" })]
    [InlineData("a\n\nb", true, new[] { "a", "", "b" })]
    [InlineData("fits exactly", true, new[] { "fits exactly" })]
    public void Lines_break_at_newlines_and_a_text_as_wide_as_its_box_stays_on_one_line(string text, bool wrap, string[] expected)
    {
        // Infinite width turns wrapping off, leaving newlines as the only breaks. The wrapping
        // cases get precisely their measured width, so a line as wide as its box must count as
        // fitting; one rounding step the other way would push the last word down.
        var width = wrap ? _text.MeasureText(text, 16, false).X : float.PositiveInfinity;

        Assert.Equal(expected, Lines(text, width));
    }

    /// <summary>The status line as a 1080 px wide window draws it: the last word moves down whole.</summary>
    [Theory]
    [InlineData("No sound output, no microphone", 54, 696, new[] { "No sound output, no", "microphone" })]
    [InlineData("No sound output, no microphone", 27, 348, new[] { "No sound output, no", "microphone" })]
    [InlineData("Drag a track to the bottom to remove", 40, 500, new[] { "Drag a track to the", "bottom to remove" })]
    public void A_status_line_breaks_between_words(string text, int size, float width, string[] expected)
    {
        // The second case halves both the size and the width of the first (54 in 696, 27 in 348)
        // and must break at the same word.
        var layout = _text.Layout(text, size, false, width);

        Assert.Equal(expected, layout.Lines.Select(l => text.Substring(l.TextStart, l.TextLength)).ToArray());
        Assert.False(layout.BreaksInsideWord);
    }

    /// <summary>Too tall, too wide unwrapped, or a word that would break while a smaller size keeps it whole.</summary>
    [Theory]
    [InlineData("No sound output, no microphone", 54, true, 696, 96)]
    [InlineData("No sound output, no microphone", 96, false, 1152, 96)]
    [InlineData("Remove single track", 60, true, 200, 300)]
    [InlineData("Volume", 30, false, 60, 40)]
    public void A_text_that_does_not_fit_its_rectangle_is_set_smaller_until_it_does(string text, int size, bool wrap, float width, float height)
    {
        var rect = new Rect(0, 0, width, height);
        var style = new LabelStyle(size, TextAnchor.MiddleCenter, wrap, false, ColorF.White);
        var unfitted = _text.Layout(text, size, false, wrap ? width : float.PositiveInfinity);
        // Guards the fixture: if the text fitted at its own size, nothing would need to shrink and
        // the checks below would prove nothing. The first case fails on height alone, as the
        // status line test shows the same text at 54 in 696 px breaking cleanly into two lines.
        Assert.True(unfitted.Width > width || unfitted.Height > height || unfitted.BreaksInsideWord, "fixture: the text must not fit at its size");

        var fitted = _text.FittedLayout(text, rect, style);

        // Line height stands in for the font size chosen.
        Assert.True(fitted.LineHeight < unfitted.LineHeight, "set smaller");
        Assert.InRange(fitted.Width, 0, width + 0.5f);
        Assert.InRange(fitted.Height, 0, height + 0.5f);
        Assert.False(fitted.BreaksInsideWord);
        _backend.Quads.Clear();
        // The rectangle is moved off the origin to (30, 40), so that a drawing that ignored its
        // position would be caught. The ink may pass each edge by one pixel.
        _text.DrawText(_backend, text, new Rect(30, 40, width, height), style, Matrix3x2.Identity, ColorF.White);
        var ink = _backend.Bounds();
        Assert.True(ink.X >= 29 && ink.XMax <= 31 + width && ink.Y >= 39 && ink.YMax <= 41 + height, $"drawn at {ink}");
    }

    [Fact]
    public void A_text_that_fits_keeps_its_size_and_a_word_longer_than_any_line_still_breaks()
    {
        var style = new LabelStyle(20, TextAnchor.MiddleCenter, true, false, ColorF.White);

        // Same instance, not just equal values: a text that fits gets the very layout that Layout
        // returns for that size and width.
        Assert.Same(_text.Layout(SENTENCE, 20, false, 800), _text.FittedLayout(SENTENCE, new Rect(0, 0, 800, 100), style));
        // Shrinking cannot rescue this word in 30 px, so the break inside it is accepted, but the
        // width limit still holds.
        var broken = _text.FittedLayout("Supercalifragilistic", new Rect(0, 0, 30, 400), style);
        Assert.True(broken.BreaksInsideWord);
        Assert.InRange(broken.Width, 0, 30.5f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_measured_text_in_its_part_of_the_rectangle(TextAnchor anchor)
    {
        var rect = new Rect(100, 200, 300, 80);
        var size = _text.MeasureText("Hello, world", 20, false);
        // The upper-left drawing is the reference. Ink starts slightly off the layout's corner,
        // and comparing two drawings of the same text cancels that offset.
        var upperLeft = Draw("Hello, world", rect, TextAnchor.UpperLeft);
        var placed = Draw("Hello, world", rect, anchor);

        // Relies on the anchors being numbered row by row from UpperLeft = 0. MiddleRight is then
        // 5, giving column 2 and row 1: all of the spare width and half of the spare height.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var expectedX = column * (rect.Width - size.X) / 2;
        var expectedY = row * (rect.Height - size.Y) / 2;
        Assert.InRange(placed.X - upperLeft.X, expectedX - 1, expectedX + 1);
        Assert.InRange(placed.Y - upperLeft.Y, expectedY - 1, expectedY + 1);
        Assert.True(upperLeft.X >= rect.X - 1 && upperLeft.Y >= rect.Y, "upper left starts at the corner");
    }

    [Theory]
    [InlineData("∞", false)]
    [InlineData("ä", false)]
    [InlineData("ß", false)]
    [InlineData("中", true)]
    [InlineData("\U0001F3B8", true)]
    public void Characters_get_their_own_glyph_and_those_the_font_lacks_a_visible_fallback(string character, bool fallback)
    {
        var atlas = _text.Atlas(24, false);
        // The code point is read from the string because U+1F3B8 takes two chars, and a single
        // char would be only half of it.
        var glyph = atlas.Get(char.ConvertToUtf32(character, 0));
        var letter = atlas.Get('a');

        Assert.Equal(fallback, glyph.IsFallback);
        Assert.True(glyph.HasBitmap);
        Assert.NotEqual(letter.Source, glyph.Source);
        // Size 24 and regular weight must match the atlas fetched above, or the quad's source
        // would lie in a different atlas. The single quad also shows that a surrogate pair is
        // drawn as one character.
        Draw(character, new Rect(0, 0, 100, 40), TextAnchor.MiddleCenter, 24);
        var quad = Assert.Single(_backend.Quads);
        Assert.Equal(glyph.Source, quad.Source);
        Assert.True(Coverage(atlas.Image, glyph.Source) > 0, "the glyph has ink in the atlas");
    }

    [Fact]
    public void The_fallback_is_not_the_glyph_of_a_real_character()
    {
        var atlas = _text.Atlas(24, false);

        Assert.NotEqual(atlas.Get('中').Source, atlas.Get('∞').Source);
        // U+E000 is a private-use code point. Two characters the font lacks share one atlas
        // rectangle, while ∞, which it has, gets another.
        Assert.Equal(atlas.Get('中').Source, atlas.Get(0xE000).Source);
    }

    [Theory]
    [InlineData("Hello, world", 16, false)]
    [InlineData("Tempo 120 BPM ∞", 24, true)]
    [InlineData("AVAWAY To", 40, false)]
    [InlineData("Zürich Straße", 13, true)]
    public void What_is_drawn_lies_within_what_is_measured(string text, int size, bool bold)
    {
        var measured = _text.MeasureText(text, size, bold);
        // Drawn at the origin, so the ink's coordinates compare directly with the measured size.
        Draw(text, new Rect(0, 0, 2000, 200), TextAnchor.UpperLeft, size, bold);
        var ink = _backend.Bounds();

        Assert.InRange(ink.X, -1, size * 0.2f);
        // The ink may end short of the measured width by up to 0.3 of the size, 12 px at size 40,
        // but pass it by no more than one pixel.
        Assert.InRange(ink.XMax, measured.X - (size * 0.3f), measured.X + 1);
        Assert.InRange(ink.Y, 0, measured.Y);
        Assert.InRange(ink.YMax, measured.Y * 0.6f, measured.Y);
    }

    [Fact]
    public void Kerning_pulls_pairs_together_and_bold_is_wider()
    {
        var pair = _text.MeasureText("AV", 40, false).X;
        // Measured one at a time, the letters have no neighbour to kern with, so their sum is the
        // unkerned width.
        var apart = _text.MeasureText("A", 40, false).X + _text.MeasureText("V", 40, false).X;

        Assert.True(pair < apart - 1, $"AV {pair} px, A + V {apart} px");
        Assert.True(_text.MeasureText(SENTENCE, 16, true).X > _text.MeasureText(SENTENCE, 16, false).X);
    }

    [Fact]
    public void Drawing_the_same_text_again_allocates_nothing()
    {
        var rect = new Rect(10, 10, 120, 200);
        var style = LabelStyle.Default with { WordWrap = true };
        // Counts instead of recording, because a growing list of quads would itself allocate.
        var backend = new CountingBackend();
        // This first round bakes the glyphs and fills the layout cache outside the probe, which is
        // why the probe needs no warm-ups.
        _text.DrawText(backend, SENTENCE, rect, style, Matrix3x2.Identity, ColorF.White);
        _text.MeasureText(SENTENCE, 16, false);

        AllocationProbe.AssertNone(
            _ =>
            {
                _text.DrawText(backend, SENTENCE, rect, style, Matrix3x2.Identity, ColorF.White);
                _text.MeasureText(SENTENCE, 16, false);
            },
            windows: 100,
            warmUps: 0);
        // One round before the probe and 100 inside it, each with 35 quads, as the sentence has 35
        // letters and its spaces draw nothing: 3535 in all.
        Assert.Equal(101 * SENTENCE.Count(c => c != ' '), backend.Count);
    }

    [Fact]
    public void Growing_the_atlas_keeps_the_glyphs_baked_before()
    {
        var atlas = _text.Atlas(64, false);
        var a = atlas.Get('A');
        // Pixels returns a copy, so these bytes stay as they were while the atlas changes.
        var before = Pixels(atlas.Image, a.Source);
        var height = atlas.Image.Height;
        var version = atlas.Image.Version;

        // 256 further code points at size 64 are enough to make the atlas outgrow its height.
        for (var codepoint = 0x400; codepoint < 0x500; codepoint++)
        {
            atlas.Get(codepoint);
        }

        atlas.Flush();
        Assert.True(atlas.Image.Height > height, "fixture: the atlas must have grown");
        Assert.True(atlas.Image.Version > version, "the grown atlas is uploaded again");
        // Reads through the rectangle obtained before the growth, so a glyph that was moved would
        // fail just like one that was overwritten.
        Assert.Equal(before, Pixels(atlas.Image, a.Source));
    }

    [Fact]
    public void The_layout_cache_stays_bounded_and_keeps_what_is_used_every_frame()
    {
        var layout = _text.Layout("x", 16, false, float.PositiveInfinity);
        var hot = new TextLayoutKey("hot", 16, false, float.PositiveInfinity);

        // Room for four entries as cheap as the cheapest.
        var cache = new TextLayoutCache(4 * TextLayoutCache.Cost(hot, layout));
        cache.Add(hot, layout);

        for (var i = 0; i < 100; i++)
        {
            cache.Add(new TextLayoutKey("cold " + i, 16, false, float.PositiveInfinity), layout);
            // The lookup is also the use that keeps the entry alive: hot is added once and then
            // only read, while each cold key is never touched again.
            Assert.True(cache.TryGet(hot, out _), $"the text drawn every frame was dropped after {i} others");
        }

        // Twice the four entries the capacity is meant for, and at least one, since the hot text
        // must still be there.
        Assert.InRange(cache.Count, 1, 8);
    }

    /// <summary>A long text typed key by key makes a layout per key: the cache holds a bounded share of their memory, not a number of them.</summary>
    [Fact]
    public void The_layout_cache_is_bounded_by_the_memory_its_layouts_hold()
    {
        const long capacity = 256 * 1024;
        var cache = new TextLayoutCache(capacity);
        var typed = new System.Text.StringBuilder();
        long largest = 0;
        for (var i = 0; i < 1500; i++)
        {
            typed.Append((char)('a' + (i % 26)));
            var key = new TextLayoutKey(typed.ToString(), 16, false, float.PositiveInfinity);
            var layout = _text.Layout(key.Text, 16, false, float.PositiveInfinity);
            largest = Math.Max(largest, TextLayoutCache.Cost(key, layout));
            cache.Add(key, layout);
            // The cache may overshoot its capacity, but by a fixed factor: at most twice the
            // capacity plus the largest single entry.
            Assert.InRange(cache.Bytes, 0, 2 * (capacity + largest));
        }

        // Each text is one character longer than the last, so costs grow about evenly and average
        // half the largest. That estimated total must reach ten times the capacity; otherwise the
        // bound above could hold without anything being dropped.
        Assert.InRange(largest * 1500 / 2, 10 * capacity, long.MaxValue);
    }

    private void AssertDrawnInside(string text, float width)
    {
        var rect = new Rect(50, 20, width, 400);
        _backend.Quads.Clear();
        _text.DrawText(_backend, text, rect, new LabelStyle(16, TextAnchor.UpperLeft, true, false, ColorF.White), Matrix3x2.Identity, ColorF.White);

        // Quads come in glyph order: each line starts at the left edge and runs rightwards inside the box.
        foreach (var line in _text.Layout(text, 16, false, width).Lines)
        {
            // A line's glyph range is used directly as a range of quads, which works only while
            // each glyph in the layout yields exactly one quad, in order.
            var quads = _backend.Quads.Skip(line.FirstGlyph).Take(line.GlyphCount).Select(q => q.Destination).ToList();
            Assert.InRange(quads[0].X, rect.X - 1, rect.X + 3);
            // Two pixels of backward movement are tolerated between neighbours, since kerning and
            // side bearings can bring quads closer together.
            Assert.All(quads.Zip(quads.Skip(1)), pair => Assert.True(pair.Second.X > pair.First.X - 2, $"{pair.Second.X} after {pair.First.X}"));
            Assert.InRange(quads[^1].XMax, rect.X, rect.XMax + 1);
        }
    }

    /// <summary>
    /// Size 16 and regular weight here, in Lines and in AssertDrawnInside must stay the same, as
    /// widths from one are used as limits in the others.
    /// </summary>
    private float Width(string text) => _text.MeasureText(text, 16, false).X;

    private string[] Lines(string text, float width)
        => [.. _text.Layout(text, 16, false, width).Lines.Select(l => text.Substring(l.TextStart, l.TextLength))];

    /// <summary>
    /// Draws without wrapping and returns the bounds of the ink. The text needs at least one
    /// visible glyph, because Bounds takes a minimum over the quads and throws when there are none.
    /// </summary>
    private Rect Draw(string text, Rect rect, TextAnchor anchor, int size = 20, bool bold = false)
    {
        _backend.Quads.Clear();
        var style = new LabelStyle(size, anchor, false, bold, ColorF.White);
        _text.DrawText(_backend, text, rect, style, Matrix3x2.Identity, ColorF.White);
        return _backend.Bounds();
    }

    /// <summary>
    /// Sums the fourth byte of each four-byte pixel, the alpha, so zero means the rectangle is
    /// empty.
    /// </summary>
    private static int Coverage(RgbaImage image, Rect source)
        => Pixels(image, source).Where((_, i) => i % 4 == 3).Sum(b => b);

    private static byte[] Pixels(RgbaImage image, Rect source)
    {
        var bytes = new List<byte>();
        for (var y = (int)source.Y; y < (int)source.YMax; y++)
        {
            // Copies one row at a time, as the rectangle's rows are not adjacent in the image. In
            // an image 256 wide, x = 10 and y = 2 start at byte (512 + 10) * 4 = 2088.
            bytes.AddRange(image.Pixels.AsSpan(((y * image.Width) + (int)source.X) * 4, (int)source.Width * 4).ToArray());
        }

        return [.. bytes];
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int Count { get; private set; }

        public void DrawImage(RgbaImage image, Rect source, Rect destination, Matrix3x2 transform, ColorF tint) => Count++;

        public void SetClip(Rect? screenRect)
        {
        }
    }
}
