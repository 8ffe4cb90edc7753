/*
 * Checks how images become textures: a changed image is drawn as it now is, an empty one makes no
 * texture, and one left undrawn loses its texture until it is needed again. The first two tests
 * draw through the window's renderer and sample the middle of the captured picture. The last
 * drives a cache of its own, on the same renderer, to control when it sweeps.
 */
using Kelvara.Desktop;
using Kelvara.Platform.Gui;

namespace Kelvara.SystemTests.Window;

[Collection(WindowCollection.NAME)]
public sealed class TextureTests : IDisposable
{
    private readonly TestWindow _window;

    public TextureTests(XvfbFixture server) => _window = new TestWindow(server);

    public void Dispose() => _window.Dispose();

    [Fact]
    public void An_image_whose_pixels_or_size_changed_is_drawn_as_it_is_now()
    {
        var image = Solid(4, 4, 255, 0, 0);
        var rect = new Rect(10, 10, 64, 64);

        Assert.Equal((255, 0, 0), Centre(Draw(image, rect), rect));
        image.Pixels.AsSpan().Clear();
        Paint(image, 0, 255, 0);
        Assert.Equal((0, 255, 0), Centre(Draw(image, rect), rect));
        // Going from 4 x 4 to 16 x 2 changes both the shape and the number of pixels, from 16 to
        // 32, so new pixels in a texture of the old size would not do.
        image.Resize(16, 2);
        Paint(image, 0, 0, 255);
        Assert.Equal((0, 0, 255), Centre(Draw(image, rect), rect));
    }

    [Fact]
    public void An_image_of_no_size_draws_nothing_and_makes_no_texture()
    {
        var rect = new Rect(10, 10, 64, 64);
        var before = _window.Session.Renderer.TextureCount;

        // Black is the cleared background, so nothing was drawn over it.
        Assert.Equal((0, 0, 0), Centre(Draw(new RgbaImage(0, 8), rect), rect));
        Assert.Equal(before, _window.Session.Renderer.TextureCount);
    }

    [Fact]
    public unsafe void Textures_of_images_no_longer_drawn_are_destroyed_and_made_again_when_drawn()
    {
        // With a limit of 5 unused frames and a sweep at each frame's end, the ten frames below
        // outlast the limit for the image that is not asked for.
        using var cache = new SdlTextureCache(_window.Session.Renderer.Handle, _window.Log, unusedFrames: 5, sweepEveryFrames: 1);
        var kept = Solid(2, 2, 255, 255, 255);
        var replaced = Solid(2, 2, 255, 255, 255);
        Assert.True(cache.Get(kept) != null && cache.Get(replaced) != null);

        for (var frame = 0; frame < 10; frame++)
        {
            cache.Get(kept);
            cache.EndFrame();
        }

        Assert.Equal(1, cache.Count);
        Assert.Null(replaced.BackendTexture);
        Assert.NotNull(kept.BackendTexture);
        Assert.True(cache.Get(replaced) != null);
        Assert.Equal(2, cache.Count);
    }

    private RgbaImage Draw(RgbaImage image, Rect rect)
        => _window.Frame(gui => gui.DrawTexture(rect, image), capture: true)!;

    private static (int, int, int) Centre(RgbaImage picture, Rect rect)
    {
        // Four bytes a pixel, rows from the top: the centre (42, 42) at width 540 starts at byte
        // (42 x 540 + 42) x 4 = 90888.
        var i = (((int)rect.Center.Y * picture.Width) + (int)rect.Center.X) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
    }

    private static RgbaImage Solid(int width, int height, byte r, byte g, byte b)
    {
        var image = new RgbaImage(width, height);
        Paint(image, r, g, b);
        return image;
    }

    private static void Paint(RgbaImage image, byte r, byte g, byte b)
    {
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = (r, g, b, 255);
        }

        image.Apply();
    }
}
