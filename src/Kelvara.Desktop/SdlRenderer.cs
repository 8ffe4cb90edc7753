/*
 * Draws frames in a fixed order: Clear, then SetClip and DrawImage as often as needed, then
 * ReadPixels if the picture is wanted, then Present. DrawImage gets its texture from the
 * SdlTextureCache, which ages textures by the frames that Present counts. The clip is shared
 * state: SetClip hands it to SDL, but keeps an empty one in _clipIsEmpty, which DrawImage checks.
 * Failures while setting up throw SdlException; a failing draw is logged and skipped.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>
/// The GUI's drawing on an SDL renderer: every image is a textured quad whose corners go through the
/// transform (so rotation, stretching and tint share one path), alpha-blended, inside the clip.
/// </summary>
internal sealed unsafe class SdlRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// Two triangles, 0-1-2 and 0-2-3, share the diagonal from corner 0 to corner 2; DrawImage must
    /// therefore fill its vertices in order around the quad.
    /// </summary>
    private static readonly int[] _quadIndices = [0, 1, 2, 0, 2, 3];

    private readonly ILog _log;
    private readonly SdlTextureCache _textures;
    private bool _clipIsEmpty;
    private bool _drawFailureLogged;

    public SdlRenderer(SdlWindow window, ILog log)
    {
        _log = log;

        // No name: SDL tries its drivers in order (opengl first here) and ends with software.
        Handle = SdlException.NotNull(SDL_CreateRenderer(window.Handle, (byte*)null), "SDL_CreateRenderer");
        Name = SDL_GetRendererName(Handle) ?? "unknown";
        VSync = SDL_SetRenderVSync(Handle, 1);
        if (!VSync)
        {
            log.Write($"No vsync on the {Name} renderer ({SDL_GetError()}); frames are paced by the clock.");
        }

        SdlException.Check(SDL_SetRenderDrawBlendMode(Handle, SDL_BlendMode.SDL_BLENDMODE_BLEND), "SDL_SetRenderDrawBlendMode");
        // The cache creates its textures on this renderer, so it can only be made once Handle is
        // set.
        _textures = new SdlTextureCache(Handle, log);
    }

    public SDL_Renderer* Handle { get; private set; }

    /// <summary>The driver SDL chose (opengl, software, ...).</summary>
    public string Name { get; }

    public bool VSync { get; }

    /// <summary>Live textures, for tests of the cache.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Starts a frame: black, no clip.</summary>
    public void Clear()
    {
        // The clip outlasts a frame; without this, the last one set would go on cutting off or
        // hiding the new frame's images.
        SetClip(null);
        SDL_SetRenderDrawColor(Handle, 0, 0, 0, 255);
        SDL_RenderClear(Handle);
    }

    public void Present()
    {
        SDL_RenderPresent(Handle);
        // Runs after presenting because it may destroy textures that have gone unused.
        _textures.EndFrame();
    }

    public void DrawImage(RgbaImage image, Rect source, Rect destination, Matrix3x2 transform, ColorF tint)
    {
        // Leaving early on a zero size also keeps the divisions below valid. A skipped image does
        // not count as used, so its texture can age out of the cache.
        if (_clipIsEmpty || image.Width == 0 || image.Height == 0 || tint.A <= 0)
        {
            return;
        }

        var texture = _textures.Get(image);
        if (texture == null)
        {
            return;
        }

        var color = new SDL_FColor { r = Unit(tint.R), g = Unit(tint.G), b = Unit(tint.B), a = Unit(tint.A) };
        // Source pixels become fractions of the image: in an image 200 wide, a source from 50 to
        // 100 gives u0 = 0.25 and u1 = 0.5.
        float u0 = source.X / image.Width, v0 = source.Y / image.Height;
        float u1 = source.XMax / image.Width, v1 = source.YMax / image.Height;
        var vertices = stackalloc SDL_Vertex[4];
        vertices[0] = Vertex(destination.X, destination.Y, u0, v0, transform, color);
        vertices[1] = Vertex(destination.XMax, destination.Y, u1, v0, transform, color);
        vertices[2] = Vertex(destination.XMax, destination.YMax, u1, v1, transform, color);
        vertices[3] = Vertex(destination.X, destination.YMax, u0, v1, transform, color);
        fixed (int* indices = _quadIndices)
        {
            // Only the first failure is logged, as a lasting one would otherwise fill the log with
            // a line for each image and frame.
            if (!SDL_RenderGeometry(Handle, texture, vertices, 4, indices, _quadIndices.Length) && !_drawFailureLogged)
            {
                _drawFailureLogged = true;
                _log.Write($"SDL_RenderGeometry failed: {SDL_GetError()}");
            }
        }
    }

    public void SetClip(Rect? screenRect)
    {
        if (screenRect is not { } clip)
        {
            _clipIsEmpty = false;
            SDL_SetRenderClipRect(Handle, null);
            return;
        }

        // Whole pixels that the rectangle touches; an empty clip draws nothing at all.
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(clip.Y);
        // The far edge is rounded up before x0 is taken off: from 10.4 to 20.2 gives x = 10 and w
        // = 21 - 10 = 11.
        var rect = new SDL_Rect { x = x0, y = y0, w = (int)MathF.Ceiling(clip.XMax) - x0, h = (int)MathF.Ceiling(clip.YMax) - y0 };
        // The unrounded size is tested too, because an empty rectangle at X = 10.5 would round out
        // to one pixel wide. SDL keeps its former clip in the empty case, so the flag alone stops
        // drawing.
        _clipIsEmpty = clip.Width <= 0 || clip.Height <= 0 || rect.w <= 0 || rect.h <= 0;
        if (!_clipIsEmpty)
        {
            SDL_SetRenderClipRect(Handle, &rect);
        }
    }

    /// <summary>What has been drawn since <see cref="Clear"/>, as RGBA; call before <see cref="Present"/>.</summary>
    public RgbaImage ReadPixels()
    {
        // Both surfaces belong to this method; the nested finally blocks free them even when the
        // conversion or the copy throws.
        var read = SdlException.NotNull(SDL_RenderReadPixels(Handle, null), "SDL_RenderReadPixels");
        try
        {
            var rgba = SdlException.NotNull(SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888), "SDL_ConvertSurface");
            try
            {
                var image = new RgbaImage(rgba->w, rgba->h, "screenshot");
                var row = rgba->w * 4;
                // Copied row by row because a surface's pitch may be larger than width * 4, while
                // the image's rows are packed.
                for (var y = 0; y < rgba->h; y++)
                {
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + (y * rgba->pitch), row).CopyTo(image.Pixels.AsSpan(y * row, row));
                }

                image.Apply();
                return image;
            }
            finally
            {
                SDL_DestroySurface(rgba);
            }
        }
        finally
        {
            SDL_DestroySurface(read);
        }
    }

    public void Dispose()
    {
        if (Handle != null)
        {
            // Textures go before their renderer, since SDL_DestroyRenderer frees them too and the
            // cache would be left with dead pointers. Clearing Handle makes a second Dispose do
            // nothing.
            _textures.Dispose();
            SDL_DestroyRenderer(Handle);
            Handle = null;
        }
    }

    private static SDL_Vertex Vertex(float x, float y, float u, float v, Matrix3x2 transform, SDL_FColor color)
    {
        var point = Vector2.Transform(new Vector2(x, y), transform);
        return new SDL_Vertex
        {
            position = new SDL_FPoint { x = point.X, y = point.Y },
            color = color,
            tex_coord = new SDL_FPoint { x = u, y = v },
        };
    }

    /// <summary>
    /// Limits a colour part to 0..1: 1.5 gives 1 and -0.2 gives 0. NaN fails both comparisons and
    /// so gives 0 as well.
    /// </summary>
    private static float Unit(float value) => value >= 1 ? 1 : value > 0 ? value : 0;
}
