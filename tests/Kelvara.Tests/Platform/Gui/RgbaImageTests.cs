/*
 * Pins down how SetPixels turns float colours into bytes: clamping, rounding, NaN and the order of
 * the rows.
 */
using Kelvara.Platform.Gui;

namespace Kelvara.Tests.Platform.Gui;

public sealed class RgbaImageTests
{
    [Fact]
    public void Float_pixels_are_clamped_rounded_and_stored_with_the_bottom_row_last()
    {
        // Wide enough for the vector path and a scalar tail.
        const int width = 37;
        var image = new RgbaImage(width, 2);
        var pixels = new ColorF[width * 2];
        for (var x = 0; x < width; x++)
        {
            // Green above 1 must give 255, while blue below 0 and a NaN alpha must both give 0.
            pixels[x] = new ColorF(x / (width - 1f), 1.5f, -0.25f, float.NaN);
            pixels[width + x] = new ColorF(0.5f, 0.2f, 1, 1);
        }

        image.SetPixels(pixels);

        // The row passed first is expected in the second half of the bytes.
        var bottom = image.Pixels.AsSpan(width * 4, width * 4);
        var top = image.Pixels.AsSpan(0, width * 4);
        for (var x = 0; x < width; x++)
        {
            Assert.Equal((byte)((x / (width - 1f) * 255f) + 0.5f), bottom[x * 4]);
            Assert.Equal((255, 0, 0), (bottom[(x * 4) + 1], bottom[(x * 4) + 2], bottom[(x * 4) + 3]));
            // 0.5 * 255 is 127.5, which rounds up to 128.
            Assert.Equal((128, 51, 255, 255), (top[x * 4], top[(x * 4) + 1], top[(x * 4) + 2], top[(x * 4) + 3]));
        }
    }
}
