using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views;
using Kelvara.Views.MenuViews;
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
        Assert.Equal(picture.Height / 10, (int)menuHeight);

        // Each strip stands out from the background gap below it, and the strips look alike.
        var strips = views.Select(r => Mean(picture, r.X + 20, r.Y + (r.Height * 0.15f), r.Width - 40, 4)).ToArray();
        foreach (var (r, strip) in views.Zip(strips))
        {
            var gap = Mean(picture, r.X + 20, r.YMax + 0.5f, r.Width - 40, 1);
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

    private static (float R, float G, float B) Mean(RgbaImage picture, float x, float y, float width, float height)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        for (var py = (int)y; py < (int)(y + height); py++)
        {
            for (var px = (int)x; px < (int)(x + width); px++)
            {
                var i = ((py * picture.Width) + px) * 4;
                r += picture.Pixels[i];
                g += picture.Pixels[i + 1];
                b += picture.Pixels[i + 2];
                count++;
            }
        }

        return ((float)(r / count), (float)(g / count), (float)(b / count));
    }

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

    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b)
        => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
}
