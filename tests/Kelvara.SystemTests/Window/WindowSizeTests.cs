/*
 * Checks, without opening a window, the size SdlWindow.FitToDisplay picks for displays of several
 * shapes.
 */
using Kelvara.Desktop;

namespace Kelvara.SystemTests.Window;

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(800, 600)]
    [InlineData(500, 2000)]
    public void The_window_is_portrait_at_most_the_default_and_fits_nine_tenths_of_the_display(int usableWidth, int usableHeight)
    {
        var (width, height) = SdlWindow.FitToDisplay(usableWidth, usableHeight);

        Assert.InRange(width / (double)height, (9.0 / 16) - 0.01, (9.0 / 16) + 0.01);
        Assert.True(height <= SdlWindow.DEFAULT_HEIGHT && height <= usableHeight * 0.9 + 0.5, $"{width} x {height} on {usableWidth} x {usableHeight}");
        Assert.True(width <= usableWidth * 0.9 + 0.5, $"{width} x {height} on {usableWidth} x {usableHeight}");
        // One limit must be reached, within a pixel. On 500 x 2000 it is the width: nine tenths is
        // 450, which at 9:16 gives a height near 800.
        Assert.True(height == SdlWindow.DEFAULT_HEIGHT || height >= (usableHeight * 0.9) - 1 || width >= (usableWidth * 0.9) - 1, "as large as allowed");
    }
}
