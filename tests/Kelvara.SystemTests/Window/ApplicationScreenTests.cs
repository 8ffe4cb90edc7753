/*
 * Checks the application's drawing by comparing colours in its screenshots at the rectangles its
 * views report, and checks a real click by the track and recorder states that follow. The tests
 * drive frames through the runner, take a picture, and sample it with Mean, Brightest and
 * Distance. Frames have to run between an action and its check, since input, layout and drawing
 * advance only with them.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>The real application in its real window: the laid-out screen, and a click that records.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ApplicationScreenTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private readonly ApplicationRunner _app = new(server);

    private MainController Main => _app.Host.Get<MainController>();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_main_screen_is_drawn_at_its_layout_and_a_click_on_a_track_starts_a_recording()
    {
        _app.RunFrames(5);
        var picture = _app.Screenshot("main-screen");
        output.WriteLine($"screenshot: {Path.Combine(ApplicationRunner.ScreenshotDirectory, "main-screen.png")}");

        var views = Main.LoopController.GetTracks().Values.Select(static v => v!.TargetRect).ToArray();
        var menuHeight = Main.MenuView.HiddenMenuHeight;
        // The menu strip takes a tenth of the height, both sides cut to whole pixels: a picture
        // 960 high gives 96.
        Assert.Equal(picture.Height / 10, (int)menuHeight);

        // Each strip stands out from the background gap below it, and the strips look alike.
        var strips = views.Select(r => Mean(picture, r.X + 20, r.Y + (r.Height * 0.15f), r.Width - 40, 4)).ToArray();
        foreach (var (r, strip) in views.Zip(strips))
        {
            // One row of pixels just under the strip; the half pixel makes the cut to a whole row
            // in Mean round to the nearest edge.
            var gap = Mean(picture, r.X + 20, r.YMax + 0.5f, r.Width - 40, 1);
            // The same limit of 6 decides "different" here and "alike" below. Greys 4 levels apart
            // differ by about 6.9 and pass as different, greys 3 apart by about 5.2 and pass as
            // alike.
            Assert.True(Distance(strip, gap) > 6, $"the strip at y {r.Y} does not stand out from the gap below it");
            Assert.True(Distance(strip, strips[0]) < 6, $"the strip at y {r.Y} looks unlike the first");
        }

        var bottom = Main.BottomControlsView.TargetRect;
        var bar = Mean(picture, 20, bottom.Center.Y, bottom.Width - 40, 4);
        var belowTracks = Mean(picture, 20, views[^1].YMax + 0.5f, picture.Width - 40, 1);
        Assert.True(Distance(bar, belowTracks) > 6, "the bottom bar does not stand out from the background");
        Assert.True(Brightest(picture, 0, 0, picture.Width, (int)menuHeight) > 200, "the menu strip shows no bright button or text");
        Assert.NotNull(_app.Gui.FindText("Start recording"));

        var second = Main.LoopController.GetTracks().Values.ElementAt(1)!;
        _app.Click(second.TargetRect.Center);
        _app.RunFrames(3);

        Assert.IsType<RecordingTrackState>(second.CurrentTrackState);
        Assert.Equal(RecordingState.TRACK, Main.AudioRecorder.CurrentRecordingState);
        Assert.NotNull(_app.Gui.FindText("Recording"));
        _app.Screenshot("recording");
    }

    /// <summary>The window dragged wider, then narrower and taller: the strips and the bar are drawn across it each time.</summary>
    [Fact]
    public void A_resized_window_is_laid_out_again_in_width_and_in_height()
    {
        _app.RunFrames(3);
        var screen = _app.Application.Session.Screen;
        foreach (var (width, height) in new[] { (700, 960), (540, 1100) })
        {
            XdoTool.Resize(_app.Application.Session.Window.X11Window, width, height);
            // The resize reaches the application through the X server some frames later, so frames
            // run until the screen reports the new size, 300 at most.
            for (var frame = 0; (screen.Width, screen.Height) != (width, height); frame++)
            {
                Assert.True(frame < 300, $"the screen did not become {width} x {height} (is {screen.Width} x {screen.Height})");
                _app.RunFrames(1);
            }

            // Past the views' slide to their new places.
            _app.RunFrames(20);
            var picture = _app.Screenshot($"resized-{width}x{height}");
            Assert.Equal((width, height), (picture.Width, picture.Height));

            // RenderRect rather than TargetRect, because the samples must lie where the views are
            // drawn in this picture.
            var views = Main.LoopController.GetTracks().Values.Select(static v => v!.RenderRect).ToArray();
            foreach (var r in views)
            {
                // Samples the 20 columns that end 20 pixels from the right edge, 660 to 679 in a
                // window 700 wide. A strip still ending at 540 would show only background there.
                var end = Mean(picture, width - 40, r.Y + (r.Height * 0.15f), 20, 4);
                var gap = Mean(picture, width - 40, r.YMax + 0.5f, 20, 1);
                Assert.True(Distance(end, gap) > 6, $"the strip at y {r.Y} does not reach the right edge of a {width} x {height} window");
            }

            var bottom = Main.BottomControlsView.RenderRect;
            Assert.Equal(height, bottom.YMax, 1);
            var bar = Mean(picture, 0.55f * width, bottom.Y + 4, 0.2f * width, 2);
            var belowTracks = Mean(picture, 0.55f * width, views[^1].YMax + 0.5f, 0.2f * width, 1);
            Assert.True(Distance(bar, belowTracks) > 6, $"the bottom bar is not drawn along the bottom of a {width} x {height} window");
        }
    }

    /// <summary>
    /// Averages red, green and blue over an area whose edges are cut to whole pixels, leaving alpha
    /// out. The area must lie inside the picture and hold at least one pixel: with none, 0 / 0
    /// gives NaN, and a comparison with NaN is false.
    /// </summary>
    private static (float R, float G, float B) Mean(RgbaImage picture, float x, float y, float width, float height)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        for (var py = (int)y; py < (int)(y + height); py++)
        {
            for (var px = (int)x; px < (int)(x + width); px++)
            {
                // Four bytes per pixel, row after row: in a picture 540 wide, the pixel at x 2, y
                // 1 starts at (540 + 2) * 4 = 2168.
                var i = ((py * picture.Width) + px) * 4;
                r += picture.Pixels[i];
                g += picture.Pixels[i + 1];
                b += picture.Pixels[i + 2];
                count++;
            }
        }

        return ((float)(r / count), (float)(g / count), (float)(b / count));
    }

    /// <summary>
    /// Rates a pixel by its weakest channel, so only near-white counts as bright: pure red scores
    /// 0, white 255.
    /// </summary>
    private static int Brightest(RgbaImage picture, int x, int y, int width, int height)
    {
        var brightest = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var i = ((py * picture.Width) + px) * 4;
                brightest = Math.Max(brightest, Math.Min(picture.Pixels[i], Math.Min(picture.Pixels[i + 1], picture.Pixels[i + 2])));
            }
        }

        return brightest;
    }

    /// <summary>
    /// The straight-line distance of two colours in RGB, from 0 for equal ones to about 441 between
    /// black and white.
    /// </summary>
    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b)
        => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
}
