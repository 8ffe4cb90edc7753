/*
 * Takes one track through a full colour change for each TrackColour value and checks the outcome
 * in the track, in the draw log and in the pixels of its waveform picture. The steps depend on
 * their order: the track has to be selected for the palette to open, and is unselected again
 * before its plate and edge are looked up. The waveform is drawn on another thread, so its pixels
 * are only judged through WaitUntil, which keeps frames running while it polls.
 */
using Kelvara.Audio;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A track's colour chosen as a user chooses it: the selected track's swatch button opens the palette,
/// a swatch clicked gives the track that colour and closes it; the strip then shows it on its number
/// plate and edge and draws the waveform in it, and none brings the theme's own look back.
/// </summary>
public sealed class TrackColourScenario : IDisposable
{
    private readonly HeadlessApp _app = new(360, 480);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Taken from the enum, so a new colour gets its own case, but the swatch count below must then
    /// change too.
    /// </summary>
    public static TheoryData<TrackColour> Colours => [.. Enum.GetValues<TrackColour>()];

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_swatch_clicked_gives_the_track_its_colour_on_the_plate_the_edge_and_the_waveform(TrackColour colour)
    {
        var screen = new TouchScreen(_app);
        screen.Record(1);
        var track = _app.Tracks[1];
        track.UpdateWaveform();
        // The start differs from the colour to be picked (PURPLE before NONE, otherwise NONE), so
        // the waveform wait after the click cannot pass on the old picture.
        track.Colour = colour == TrackColour.NONE ? TrackColour.PURPLE : TrackColour.NONE;
        _app.Loop.SelectTrackView(track);
        _app.Main.ResizeMainRectsOnViewSizeChange();
        _app.Run(0.3);
        var first = track.Colour;
        var upper = screen.View(1).TargetRect;
        // The selected strip is split in two: the waveform is sampled at the size of the upper
        // half, the palette is looked for in the lower.
        upper = upper with { Height = upper.Height / 2 };
        Assert.True(WaitUntil(() => NearestColour(CentrePixel(track, upper)) == first && !track.WaveformPicture!.NeedsUpdate()), "the waveform was never drawn");

        _app.Platform.ClickLabel(_app.Host, TrackColourChooser.CAPTION);
        _app.Frame();
        Assert.Null(_app.Platform.Gui.FindText(TrackColourChooser.CAPTION));
        var strip = screen.View(1).TargetRect;
        var row = strip with { Y = strip.Center.Y, Height = strip.Height / 2 };
        // The height limit keeps out an image as tall as the strip, such as the edge, which shares
        // the swatch image.
        var swatches = _app.Platform.Gui.DrawLog.Where(c => row.Contains(c.ScreenRect.Center) && c.ScreenRect.Height < row.Height && (c.Image == Textures.ColourSwatch || c.Image == Textures.ButtonBorder)).ToList();
        Assert.Equal(7, swatches.Count);
        // NONE has the bordered button, the others a swatch in their tint; Single fails on a
        // missing or doubled one.
        var swatch = colour == TrackColour.NONE ? swatches.Single(c => c.Image == Textures.ButtonBorder) : swatches.Single(c => c.Color == Palette.Track(colour));

        _app.Platform.Click(_app.Host, swatch.ScreenRect.Center);
        _app.Frame();

        Assert.Equal(colour, track.Colour);
        Assert.NotNull(_app.Platform.Gui.FindText(TrackColourChooser.CAPTION));

        // The waveform, drawn again on its own thread, is in the colour's hue: nearer to it than to any other.
        Assert.True(WaitUntil(() => NearestColour(CentrePixel(track, upper)) == colour), $"the waveform is {CentrePixel(track, upper)}, not {colour}");

        _app.Loop.UnselectAllSelectedTrackViews();
        _app.Main.ResizeMainRectsOnViewSizeChange();
        _app.Run(0.3);
        strip = screen.View(1).TargetRect;
        var number = _app.Platform.Gui.FindText("2")!.Value;
        // The log is in drawing order, so the last texture over the number's centre is the topmost
        // there.
        var plate = _app.Platform.Gui.DrawLog.Last(c => c.Kind == DrawKind.Texture && c.ScreenRect.Contains(number.ScreenRect.Center));
        var edges = _app.Platform.Gui.DrawLog.Count(c => c.Image == Textures.ColourSwatch && c.ScreenRect.X == strip.X && c.ScreenRect.Height == strip.Height);
        if (colour == TrackColour.NONE)
        {
            Assert.Same(Textures.BlackTransparentPixel, plate.Image);
            Assert.Equal(0, edges);
        }
        else
        {
            Assert.Equal((Textures.ColourSwatch, Palette.Track(colour)), (plate.Image, plate.Color));
            Assert.Equal(1, edges);
        }
    }

    private Kelvara.Views.TextureHolder Textures => _app.Main.Textures;

    private static ColorF CentrePixel(Track track, Rect strip)
    {
        var image = track.GetWaveFormTexture((int)strip.Width, (int)strip.Height);
        // Four bytes a pixel, row by row: in a 100 x 40 picture the centre starts at (20 * 100 +
        // 50) * 4 = 8200.
        var at = (((image.Height / 2) * image.Width) + (image.Width / 2)) * 4;
        return image.Pixels.Length > at + 2 ? new ColorF(image.Pixels[at] / 255f, image.Pixels[at + 1] / 255f, image.Pixels[at + 2] / 255f) : default;
    }

    private static TrackColour NearestColour(ColorF pixel)
    {
        static float Distance(ColorF a, ColorF b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        return Enum.GetValues<TrackColour>().MinBy(c => Distance(Palette.Track(c), pixel));
    }

    private bool WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            _app.Frame();
            Thread.Sleep(5);
        }

        // Asked once more, so a condition that comes true on the last frame still counts; a
        // timeout returns false and the caller words the failure.
        return condition();
    }
}
