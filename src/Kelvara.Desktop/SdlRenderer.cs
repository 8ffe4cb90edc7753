using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>
/// The GUI's drawing on an SDL renderer: every image is a textured quad whose corners go through the
/// transform (so rotation, stretching and tint share one path), alpha-blended, inside the clip.
/// A frame's quads are recorded and drawn at its end into a canvas that keeps the picture: only where
/// they differ from the frame on the screen (<see cref="FrameDamage"/>), and a frame that would show the
/// same picture is not presented at all. The display's own buffers are not kept between presents, the
/// canvas is.
/// </summary>
internal sealed unsafe class SdlRenderer : IRenderBackend, IDisposable
{
    private const byte MARKER_RED = 3;
    private const byte MARKER_GREEN = 1;
    private const byte MARKER_BLUE = 2;

    /// <summary>
    /// Two triangles, 0-1-2 and 0-2-3, share the diagonal from corner 0 to corner 2; DrawImage must
    /// therefore fill its vertices in order around the quad.
    /// </summary>
    private static readonly int[] _quadIndices = [0, 1, 2, 0, 2, 3];

    private readonly ILog _log;
    private readonly SdlTextureCache _textures;
    private readonly FrameDamage _damage = new();
    private List<RenderCommand> _frame = [];
    private List<RenderCommand> _shown = [];
    private PixelRect? _clip;
    private bool _clipIsEmpty;
    private bool _drawFailureLogged;
    private SDL_Texture* _canvas;
    private PixelRect _canvasRect;
    private bool _shownIsLost = true;
    private bool _drawn;
    private bool _changed;
    private bool _copyWhole;
    private bool _markerDrawn;
    private bool _backBufferKept;
    private PixelRect? _damageBeyondFrame;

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

    /// <summary>The pixels the last frame drew again; empty when it changed nothing.</summary>
    public IReadOnlyList<PixelRect> Damage => _damage.Rectangles;

    /// <summary>Starts a frame: black, no clip.</summary>
    public void Clear()
    {
        _frame.Clear();
        _drawn = false;
        SetClip(null);
    }

    /// <summary>The screen's picture was lost (exposed again, say): the next frame is drawn whole and presented.</summary>
    public void Invalidate() => _shownIsLost = true;

    /// <summary>Shows the frame; false when it would have shown the picture already on the screen, and nothing was presented.</summary>
    public bool Present()
    {
        Draw();
        _textures.EndFrame();
        if (!_changed)
        {
            return false;
        }

        if (_canvas == null)
        {
            Replay(_canvasRect, _shown);
        }
        else
        {
            CopyCanvas();
        }

        SDL_RenderPresent(Handle);
        return true;
    }

    public void DrawImage(RgbaImage image, Rect source, Rect destination, Matrix3x2 transform, ColorF tint)
    {
        if (_clipIsEmpty || image.Width == 0 || image.Height == 0 || tint.A <= 0)
        {
            return;
        }

        var a = Vector2.Transform(new Vector2(destination.X, destination.Y), transform);
        var b = Vector2.Transform(new Vector2(destination.XMax, destination.Y), transform);
        var c = Vector2.Transform(new Vector2(destination.XMax, destination.YMax), transform);
        var d = Vector2.Transform(new Vector2(destination.X, destination.YMax), transform);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));

        // A pixel of margin: which edge pixels a quad covers is the rasteriser's choice.
        var bounds = PixelRect.Enclosing(min.X - 1, min.Y - 1, max.X + 1, max.Y + 1);
        if (_clip is { } clip)
        {
            bounds = bounds.Intersect(clip);
        }

        if (bounds.IsEmpty)
        {
            return;
        }

        _textures.Keep(image);
        _frame.Add(new RenderCommand(image, image.Version, source, destination, transform, tint, _clip, bounds));
    }

    public void SetClip(Rect? screenRect)
    {
        if (screenRect is not { } clip)
        {
            _clipIsEmpty = false;
            _clip = null;
            return;
        }

        // Whole pixels that the rectangle touches; an empty clip draws nothing at all.
        var rect = PixelRect.Enclosing(clip.X, clip.Y, clip.XMax, clip.YMax);
        _clipIsEmpty = clip.Width <= 0 || clip.Height <= 0 || rect.IsEmpty;
        _clip = rect;
    }

    /// <summary>The picture of what has been drawn since <see cref="Clear"/>, as RGBA.</summary>
    public RgbaImage ReadPixels()
    {
        Draw();
        if (_canvas == null)
        {
            Replay(_canvasRect, _shown);
        }

        SdlException.Check(SDL_SetRenderTarget(Handle, _canvas), "SDL_SetRenderTarget");
        var read = SDL_RenderReadPixels(Handle, null);
        SDL_SetRenderTarget(Handle, null);
        SdlException.NotNull(read, "SDL_RenderReadPixels");
        try
        {
            var rgba = SdlException.NotNull(SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888), "SDL_ConvertSurface");
            try
            {
                var image = new RgbaImage(rgba->w, rgba->h, "screenshot");
                var row = rgba->w * 4;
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
            _textures.Dispose();
            if (_canvas != null)
            {
                SDL_DestroyTexture(_canvas);
                _canvas = null;
            }

            SDL_DestroyRenderer(Handle);
            Handle = null;
        }
    }

    // Copying the canvas whole costs a software renderer as much as drawing the frame: where the display
    // keeps its back buffer from one present to the next, only the damage is copied. Whether it does is
    // seen from a marker pixel drawn after each whole copy and read back before the next present.
    private void CopyCanvas()
    {
        SDL_SetRenderClipRect(Handle, null);
        var marker = new SDL_Rect { x = 0, y = 0, w = 1, h = 1 };
        if (_markerDrawn)
        {
            _markerDrawn = false;
            var kept = ReadsMarker(&marker);
            if (kept != _backBufferKept)
            {
                _backBufferKept = kept;
                _log.Write(kept ? "The display keeps its back buffer: presents copy only what changed" : "The display does not keep its back buffer: presents copy the whole picture");
            }
        }

        var whole = _copyWhole || !_backBufferKept;
        if (whole)
        {
            SDL_RenderTexture(Handle, _canvas, null, null);
            _copyWhole = false;
            var markerArea = new SDL_FRect { x = 0, y = 0, w = 1, h = 1 };
            SDL_SetRenderDrawColor(Handle, MARKER_RED, MARKER_GREEN, MARKER_BLUE, 255);
            SDL_RenderFillRect(Handle, &markerArea);
            _markerDrawn = true;

            // The marker stays on the screen for one frame; the next copy covers it.
            _damageBeyondFrame = new PixelRect(0, 0, 1, 1);
            return;
        }

        foreach (var area in _damage.Rectangles)
        {
            Copy(area);
        }

        if (_damageBeyondFrame is { } pending)
        {
            Copy(pending);
            _damageBeyondFrame = null;
        }
    }

    private void Copy(PixelRect area)
    {
        var rect = new SDL_FRect { x = area.X, y = area.Y, w = area.Width, h = area.Height };
        SDL_RenderTexture(Handle, _canvas, &rect, &rect);
    }

    private bool ReadsMarker(SDL_Rect* marker)
    {
        var read = SDL_RenderReadPixels(Handle, marker);
        if (read == null)
        {
            return false;
        }

        try
        {
            byte r, g, b, a;
            return SDL_ReadSurfacePixel(read, 0, 0, &r, &g, &b, &a) && r == MARKER_RED && g == MARKER_GREEN && b == MARKER_BLUE;
        }
        finally
        {
            SDL_DestroySurface(read);
        }
    }

    // Draws the frame into the canvas where it differs from the shown one, once per frame.
    private void Draw()
    {
        if (_drawn)
        {
            return;
        }

        _drawn = true;
        var target = EnsureCanvas();
        if (_canvas == null)
        {
            // Without a canvas every frame is drawn whole, straight to the screen.
            _changed = !target.IsEmpty;
            (_shown, _frame) = (_frame, _shown);
            return;
        }

        if (_shownIsLost)
        {
            _damage.SetWhole(target);
            _shownIsLost = false;
            _copyWhole = true;
        }
        else
        {
            _damage.Compare(_shown, _frame, target);
        }

        _changed = !_damage.IsEmpty;
        if (_changed)
        {
            SDL_SetRenderTarget(Handle, _canvas);
            foreach (var area in _damage.Rectangles)
            {
                Replay(area, _frame);
            }

            SDL_SetRenderClipRect(Handle, null);
            SDL_SetRenderTarget(Handle, null);
        }

        (_shown, _frame) = (_frame, _shown);
    }

    // Black, then every command that touches the area, clipped to it.
    private void Replay(PixelRect area, List<RenderCommand> commands)
    {
        var rect = ToSdl(area);
        SDL_SetRenderClipRect(Handle, &rect);
        var fill = new SDL_FRect { x = area.X, y = area.Y, w = area.Width, h = area.Height };
        SDL_SetRenderDrawColor(Handle, 0, 0, 0, 255);
        SDL_RenderFillRect(Handle, &fill);
        PixelRect? set = area;
        foreach (var command in commands)
        {
            if (command.Bounds.Intersect(area).IsEmpty)
            {
                continue;
            }

            var clip = command.Clip is { } own ? own.Intersect(area) : area;
            if (clip != set)
            {
                rect = ToSdl(clip);
                SDL_SetRenderClipRect(Handle, &rect);
                set = clip;
            }

            Render(command);
        }
    }

    private void Render(in RenderCommand command)
    {
        var texture = _textures.Get(command.Image);
        if (texture == null)
        {
            return;
        }

        var (image, source, destination, transform, tint) = (command.Image, command.Source, command.Destination, command.Transform, command.Tint);
        var color = new SDL_FColor { r = Unit(tint.R), g = Unit(tint.G), b = Unit(tint.B), a = Unit(tint.A) };
        float u0 = source.X / image.Width, v0 = source.Y / image.Height;
        float u1 = source.XMax / image.Width, v1 = source.YMax / image.Height;
        var vertices = stackalloc SDL_Vertex[4];
        vertices[0] = Vertex(destination.X, destination.Y, u0, v0, transform, color);
        vertices[1] = Vertex(destination.XMax, destination.Y, u1, v0, transform, color);
        vertices[2] = Vertex(destination.XMax, destination.YMax, u1, v1, transform, color);
        vertices[3] = Vertex(destination.X, destination.YMax, u0, v1, transform, color);
        fixed (int* indices = _quadIndices)
        {
            if (!SDL_RenderGeometry(Handle, texture, vertices, 4, indices, _quadIndices.Length) && !_drawFailureLogged)
            {
                _drawFailureLogged = true;
                _log.Write($"SDL_RenderGeometry failed: {SDL_GetError()}");
            }
        }
    }

    // A canvas the size of the output; a new one holds nothing, so everything is drawn again.
    private PixelRect EnsureCanvas()
    {
        int width, height;
        SDL_GetRenderOutputSize(Handle, &width, &height);
        var output = new PixelRect(0, 0, width, height);
        if (_canvas != null && output == _canvasRect)
        {
            return output;
        }

        if (_canvas != null)
        {
            SDL_DestroyTexture(_canvas);
        }

        _canvasRect = output;
        _shownIsLost = true;
        _canvas = output.IsEmpty ? null : SDL_CreateTexture(Handle, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        if (_canvas == null)
        {
            if (!output.IsEmpty)
            {
                _log.Write($"No canvas of {width} x {height} for the window: {SDL_GetError()}");
            }

            return output;
        }

        // Copied to the screen as it is: no blending, no filtering.
        SDL_SetTextureBlendMode(_canvas, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_canvas, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        return output;
    }

    private static SDL_Rect ToSdl(PixelRect rect) => new() { x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height };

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
