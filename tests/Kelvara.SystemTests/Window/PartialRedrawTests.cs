/*
 * Draws one fixed GUI scene in a real window, changes one thing in it, and checks that redrawing
 * only the damaged rectangles gives the picture of a whole redraw. Scene draws every frame; its
 * change argument names the difference, and null gives the base scene. Each test draws the base
 * first, so that later frames have a picture to differ from, then reads Presented, the renderer's
 * Damage or the captured pixels. Invalidate discards the kept picture and so forces the whole
 * redraw used as reference.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.SystemTests.Shipping;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The window draws a frame again only where it differs from the picture on the screen. Whatever
/// changed, the picture must be the one a whole redraw gives, to the pixel, and a frame that changes
/// nothing presents nothing.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PartialRedrawTests : IDisposable
{
    private static readonly RgbaImage _red = Solid(255, 40, 40, 255);
    private static readonly RgbaImage _glass = Solid(40, 200, 255, 140);
    private static readonly RgbaImage _repainted = Solid(200, 200, 60, 255);

    private readonly TestWindow _window;

    public PartialRedrawTests(XvfbFixture server) => _window = new TestWindow(server);

    public void Dispose() => _window.Dispose();

    /// <summary>
    /// Scene matches these names as strings. A name it does not test for would draw the base scene
    /// again, and its case would fail because nothing was presented.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "added", "removed", "tinted", "repainted", "rotated", "clipped", "relabelled", "covered", "two apart"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_drawn_over_the_last_one_where_it_differs_is_the_picture_a_whole_redraw_gives(string change)
    {
        _window.Frame(gui => Scene(gui, null));
        var partial = _window.Frame(gui => Scene(gui, change), capture: true)!;
        Assert.True(_window.Presented, $"{change}: the changed frame was not presented");
        var damaged = _window.Session.Renderer.Damage.Sum(r => r.Area);
        // A change must damage something, but at most a quarter of the window: 540 x 960 / 4 =
        // 129600 pixels. One box around both quads of "two apart" would take 505 x 605 = 305525,
        // so they need separate rectangles.
        Assert.InRange(damaged, 1, (partial.Width * partial.Height) / 4);

        _window.Session.Renderer.Invalidate();
        var whole = _window.Frame(gui => Scene(gui, change), capture: true)!;
        Assert.Equal(partial.Width * partial.Height, _window.Session.Renderer.Damage.Sum(r => r.Area));
        var differing = Enumerable.Range(0, partial.Pixels.Length).Count(i => partial.Pixels[i] != whole.Pixels[i]);
        Assert.True(differing == 0, $"{change}: {differing} bytes differ from a whole redraw");
    }

    [Fact]
    public void A_frame_that_draws_the_same_presents_nothing_until_the_picture_is_lost()
    {
        _window.Frame(gui => Scene(gui, null));
        Assert.True(_window.Presented);
        _window.Frame(gui => Scene(gui, null));
        Assert.False(_window.Presented);
        Assert.Empty(_window.Session.Renderer.Damage);

        _window.Session.Renderer.Invalidate();
        _window.Frame(gui => Scene(gui, null));
        Assert.True(_window.Presented);
        // The quads are those of the frame before; only a byte inside one image differs, so
        // changed image content alone must cause a redraw.
        _window.Frame(gui => Scene(gui, "repainted"));
        Assert.True(_window.Presented);
    }

    [Fact]
    public void The_window_on_the_screen_shows_the_picture_after_frames_that_changed_parts_of_it()
    {
        _window.Frame(gui => Scene(gui, null));
        _window.Frame(gui => Scene(gui, "moved"));
        _window.Frame(gui => Scene(gui, "two apart"));
        var expected = _window.Frame(gui => Scene(gui, "relabelled"), capture: true)!;
        // This repeat presents nothing, so the screenshot has to match the frame captured just
        // before it.
        _window.Frame(gui => Scene(gui, "relabelled"));
        Assert.False(_window.Presented);
        Assert.Contains(_window.Log.Lines, l => l.Contains("back buffer", StringComparison.Ordinal));

        var screen = X11Windows.Screenshot(_window.XWindow, "partial-redraw-screen");
        Assert.Equal((expected.Width, expected.Height), (screen.Width, screen.Height));
        var differing = Enumerable.Range(0, expected.Width * expected.Height).Where(i => !SameColour(expected, screen, i)).ToList();
        // The width turns an index into a point: 1085 at width 540 is (5, 2). The message is built
        // even when the list is empty, hence FirstOrDefault.
        Assert.True(differing.Count == 0, $"{differing.Count} pixels on the screen differ from the picture, the first at ({differing.FirstOrDefault() % expected.Width}, {differing.FirstOrDefault() / expected.Width})");
    }

    /// <summary>
    /// Takes a pixel's index, not a byte's, and leaves alpha out.
    /// </summary>
    private static bool SameColour(RgbaImage a, RgbaImage b, int pixel)
        => a.Pixels[pixel * 4] == b.Pixels[pixel * 4] && a.Pixels[(pixel * 4) + 1] == b.Pixels[(pixel * 4) + 1] && a.Pixels[(pixel * 4) + 2] == b.Pixels[(pixel * 4) + 2];

    // Overlapping, partly transparent quads and a label, with one thing changed.
    private static void Scene(ImmediateGui gui, string? change)
    {
        gui.DrawTexture(new Rect(0, 0, 540, 300), _red);
        gui.DrawTexture(new Rect(change == "moved" ? 64.5f : 60, 40, 120, 80), _glass);
        if (change == "covered")
        {
            gui.Color = new ColorF(1, 1, 1, 0.5f);
        }

        gui.DrawTexture(new Rect(100, 60, 50, 50), _red);
        gui.Color = ColorF.White;
        gui.DrawTexture(new Rect(120, 70, 40, 40), _glass);
        if (change != "removed")
        {
            gui.DrawTexture(new Rect(300, 150, 60, 60), _glass);
        }

        if (change == "added")
        {
            gui.DrawTexture(new Rect(320, 170, 60, 60), _glass);
        }

        gui.Color = change == "tinted" ? new ColorF(0.5f, 1, 0.5f, 0.7f) : ColorF.White;
        gui.DrawTexture(new Rect(200, 200, 70, 70), _glass);
        gui.Color = ColorF.White;

        var red = change == "repainted" ? (byte)10 : (byte)200;
        // The image is static, so the byte may still be as an earlier scene left it. It is written
        // and applied only when it must change, which leaves the image untouched when a scene
        // repeats.
        if (_repainted.Pixels[0] != red)
        {
            _repainted.Pixels[0] = red;
            _repainted.Apply();
        }

        gui.DrawTexture(new Rect(400, 20, 30, 30), _repainted);

        var matrix = gui.Matrix;
        // The pivot is the quad's own centre, and the saved matrix is put back so that the turn
        // does not reach the group and the label.
        gui.RotateAroundPivot(change == "rotated" ? 12 : 0, new Vector2(450, 250));
        gui.DrawTexture(new Rect(420, 220, 60, 60), _glass);
        gui.Matrix = matrix;

        // The quad inside is wider than the group in both cases, so only the clip differs: the
        // strip from x 200 to 260 disappears.
        gui.BeginGroup(new Rect(0, 320, change == "clipped" ? 200 : 260, 100));
        gui.DrawTexture(new Rect(0, 0, 400, 100), _glass);
        gui.EndGroup();

        gui.Label(new Rect(20, 450, 400, 60), change == "relabelled" ? "Stop recording" : "Start recording");

        if (change == "two apart")
        {
            gui.DrawTexture(new Rect(5, 5, 10, 10), _glass);
            gui.DrawTexture(new Rect(500, 600, 10, 10), _glass);
        }
    }

    private static RgbaImage Solid(byte r, byte g, byte b, byte a)
    {
        var image = new RgbaImage(4, 4);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = (r, g, b, a);
        }

        image.Apply();
        return image;
    }
}
