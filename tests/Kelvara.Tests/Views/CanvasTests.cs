/*
 * Draws shapes on small canvases and judges the result by pixel values instead of stored pictures.
 * Coverage turns an image's alpha into an area that can be compared with geometry, while Alpha and
 * direct indexing look at single pixels. Blending, gradients, clipping, mirroring and the colour
 * of transparent pixels are each tested on a canvas of their own.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Tests.Views;

public class CanvasTests
{
    private const int SIZE = 128;
    private static readonly Vector2 _centre = new(64, 64);

    /// <summary>
    /// Expected areas come from plain geometry. Strokes are centred on the outline, so the 80-wide
    /// square with stroke 4 is an 84 square minus a 76 one. Lines and arcs end in round caps that
    /// together make one full circle. The concave polygon is the 80 square less a notch of base 80
    /// and height 40, leaving 4800.
    /// </summary>
    public static TheoryData<string, Shape, float> Areas => new()
    {
        { "circle", Shape.Circle(_centre, 40), MathF.PI * 40 * 40 },
        { "ring", Shape.Circle(_centre, 40).Stroke(6), 2 * MathF.PI * 40 * 6 },
        { "rounded rect", Shape.RoundedRect(20, 30, 80, 50, 10), (80 * 50) - ((4 - MathF.PI) * 10 * 10) },
        { "sharp rect", Shape.RoundedRect(10.5f, 10.5f, 40, 20, 0), 40 * 20 },
        { "rect outline", Shape.RoundedRect(20, 20, 80, 80, 0).Stroke(4), (84 * 84) - (76 * 76) },
        { "round-capped line", Shape.Line(new Vector2(20, 64), new Vector2(100, 64), 10), (80 * 10) + (MathF.PI * 5 * 5) },
        { "half arc", Shape.Arc(_centre, 40, 8, 0, 180), (MathF.PI * 40 * 8) + (MathF.PI * 4 * 4) },
        { "triangle", Shape.Polygon(new Vector2(10, 110), new Vector2(110, 110), new Vector2(60, 20)), 0.5f * 100 * 90 },
        { "concave polygon", Shape.Polygon(new Vector2(20, 20), new Vector2(100, 20), new Vector2(100, 100), new Vector2(60, 60), new Vector2(20, 100)), (80 * 80) - (0.5f * 80 * 40) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_filled_shape_covers_its_area(string shape, Shape fill, float area)
    {
        var canvas = new Canvas(SIZE, SIZE);

        canvas.Fill(fill, Paint.Solid(ColorF.White));

        // The allowance is one percent of the area, about 50 pixels for the circle of radius 40,
        // which leaves room for edge smoothing and 8-bit rounding.
        Assert.True(MathF.Abs(Coverage(canvas.ToImage(shape)) - area) < area * 0.01f, $"{shape}: covered {Coverage(canvas.ToImage(shape))}, expected {area}");
    }

    [Fact]
    public void A_soft_edge_blurs_a_shape_without_growing_it()
    {
        var crisp = new Canvas(SIZE, SIZE);
        var soft = new Canvas(SIZE, SIZE);

        crisp.Fill(Shape.Circle(_centre, 30), Paint.Solid(ColorF.White));
        soft.Fill(Shape.Circle(_centre, 30), Paint.Solid(ColorF.White), softness: 12);

        var crispImage = crisp.ToImage("crisp");
        var softImage = soft.ToImage("soft");
        // The blur spreads alpha both ways across the edge, so the total must stay within two
        // percent although single pixels change.
        Assert.Equal(Coverage(crispImage), Coverage(softImage), Coverage(crispImage) * 0.02f);
        // The edge lies at y = 94, so row 97 is outside the crisp circle but within reach of the
        // blur.
        Assert.True(Alpha(softImage, 64, 64 + 33) > 0, "the blur reaches past the edge");
        Assert.Equal(0, Alpha(crispImage, 64, 64 + 33));
    }

    [Fact]
    public void A_shape_partly_off_the_canvas_is_clipped_to_it()
    {
        var canvas = new Canvas(SIZE, SIZE);

        canvas.Fill(Shape.Circle(Vector2.Zero, 40), Paint.Solid(ColorF.White));

        // A circle centred on the corner has one quarter on the canvas, about 1257 pixels.
        Assert.Equal(MathF.PI * 40 * 40 / 4, Coverage(canvas.ToImage("corner")), 40f);
    }

    [Fact]
    public void Translucent_layers_composite_over_each_other()
    {
        var canvas = new Canvas(1, 1);

        canvas.Fill(Shape.RoundedRect(0, 0, 1, 1, 0), Paint.Solid(new ColorF(1, 0, 0, 1)));
        canvas.Fill(Shape.RoundedRect(0, 0, 1, 1, 0), Paint.Solid(new ColorF(0, 0, 1, 0.5f)));

        // Half blue over opaque red leaves 127.5 in both channels, rounded to 128, and the result
        // stays opaque.
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, canvas.ToImage("mix").Pixels);
    }

    [Fact]
    public void A_vertical_gradient_runs_from_the_top_of_the_shape_to_its_bottom()
    {
        var canvas = new Canvas(4, 64);

        canvas.Fill(Shape.RoundedRect(0, 0, 4, 64, 0), Paint.Vertical(new ColorF(1, 0, 0), new ColorF(0, 0, 1)));

        var image = canvas.ToImage("gradient");
        Assert.True(image.Pixels[0] > 245 && image.Pixels[2] < 10, "red at the top");
        // Byte offset of the first pixel in row 63: 4 pixels per row, 4 bytes per pixel. Adding 2
        // reaches its blue byte.
        var bottom = (63 * 4) * 4;
        Assert.True(image.Pixels[bottom] < 10 && image.Pixels[bottom + 2] > 245, "blue at the bottom");
    }

    [Fact]
    public void Transparent_pixels_beside_a_shape_carry_its_colour_so_filtering_shows_no_dark_fringe()
    {
        var canvas = new Canvas(32, 32);

        canvas.Fill(Shape.Circle(new Vector2(16, 16), 8), Paint.Solid(new ColorF(0.2f, 0.8f, 0.4f)));

        var pixels = canvas.ToImage("dot").Pixels;
        // Visits transparent pixels too and leaves alpha unchecked. The colour 0.2, 0.8, 0.4 is
        // 51, 204, 102 in bytes, with 2 either way allowed.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            Assert.InRange(pixels[i], 49, 53);
            Assert.InRange(pixels[i + 1], 202, 206);
            Assert.InRange(pixels[i + 2], 100, 104);
        }
    }

    [Fact]
    public void Flipping_mirrors_the_picture()
    {
        var canvas = new Canvas(10, 1);
        // Fills x = 0 to 2, which mirror to 9 to 7 on a canvas 10 wide, so pixel 6 is the first
        // empty one.
        canvas.Fill(Shape.RoundedRect(0, 0, 3, 1, 0), Paint.Solid(ColorF.White));

        canvas.FlipHorizontal();

        var image = canvas.ToImage("flipped");
        Assert.Equal(0, Alpha(image, 0, 0));
        Assert.Equal(255, Alpha(image, 9, 0));
        Assert.Equal(255, Alpha(image, 7, 0));
        Assert.Equal(0, Alpha(image, 6, 0));
    }

    /// <summary>
    /// Adds up alpha as fractions of a pixel, so a half-covered edge pixel counts as 0.5. The sum
    /// equals the area only when the paint is opaque.
    /// </summary>
    private static float Coverage(RgbaImage image)
    {
        var sum = 0f;
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            sum += image.Pixels[i] / 255f;
        }

        return sum;
    }

    private static byte Alpha(RgbaImage image, int x, int y) => image.Pixels[(((y * image.Width) + x) * 4) + 3];
}
