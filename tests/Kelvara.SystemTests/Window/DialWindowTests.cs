/*
 * Drives the running application from outside with a real key and wheel, then checks both its
 * state and its pixels. The key switches the metronome on, the frames that follow draw the dial,
 * and the draw log tells where the wheel must turn. The screenshot is then read inside the
 * caption's logged rectangle. The order matters: the dial's place is looked up after the metronome
 * is on.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>The real application's dials and keys in its real window: a key, the wheel, and the caption it shows.</summary>
[Collection(WindowCollection.NAME)]
public sealed class DialWindowTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private readonly ApplicationRunner _app = new(server);

    private MainController Main => _app.Host.Get<MainController>();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void M_shows_the_tempo_dial_and_the_wheel_over_it_turns_the_tempo_with_its_caption_on_screen()
    {
        _app.RunFrames(5);
        XdoTool.Key("m");
        Assert.True(_app.RunFramesUntil(() => !Main.Metronome.IsMuted, TimeSpan.FromSeconds(5)), "M did not switch the metronome on");
        _app.RunFrames(20);

        // Several draws may use this image; the largest Y is the lowest on screen, since Y grows
        // downwards here.
        var dial = _app.Gui.DrawLog.Where(c => c.Image == Main.Textures.SliderButtonBackground).MaxBy(static c => c.ScreenRect.Y).ScreenRect;
        XdoTool.Wheel(_app.Application.Session.Window.X11Window, (int)dial.Center.X, (int)dial.Center.Y, 4);
        Assert.True(_app.RunFramesUntil(() => Main.Metronome.BPM == 122, TimeSpan.FromSeconds(5)), $"the wheel left the tempo at {Main.Metronome.BPM}");

        var picture = _app.Screenshot("dial-caption");
        output.WriteLine($"screenshot: {Path.Combine(ApplicationRunner.ScreenshotDirectory, "dial-caption.png")}");
        var caption = _app.Gui.FindText("122 BPM") ?? throw new InvalidOperationException("no caption drawn");

        // Light text on the dark plate above the dial.
        var plate = caption.ScreenRect;
        Assert.True(plate.YMax <= dial.Y);
        Assert.True(Brightest(picture, plate) > 200, "the caption's text does not show");
    }

    private static int Brightest(RgbaImage picture, Rect area)
    {
        var brightest = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                // Rows of four bytes a pixel: at width 100, x 3 and y 2 give (200 + 3) * 4 = 812.
                // The smallest of three channels counts, so (255, 40, 0) scores 0 and (230, 230,
                // 230) scores 230: a strong colour does not pass for light text.
                var i = ((y * picture.Width) + x) * 4;
                brightest = Math.Max(brightest, Math.Min(picture.Pixels[i], Math.Min(picture.Pixels[i + 1], picture.Pixels[i + 2])));
            }
        }

        return brightest;
    }
}
