using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>
/// One SDL texture per image, kept in the image's <see cref="RgbaImage.BackendTexture"/> and uploaded
/// again when its version or size changes. Textures of images that were not drawn for a while (replaced
/// waveforms, closed menus) are destroyed; such an image is uploaded again if it is drawn later.
/// </summary>
internal sealed unsafe class SdlTextureCache(SDL_Renderer* renderer, ILog log, long unusedFrames = SdlTextureCache.UNUSED_FRAMES, long sweepEveryFrames = SdlTextureCache.SWEEP_EVERY_FRAMES) : IDisposable
{
    // About ten seconds at 60 frames a second; looked at every two seconds.
    public const long UNUSED_FRAMES = 600;
    public const long SWEEP_EVERY_FRAMES = 120;

    private readonly List<SdlTextureEntry> _entries = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The image's texture, current with its pixels; null when SDL could not make one.</summary>
    public SDL_Texture* Get(RgbaImage image)
    {
        if (image.BackendTexture is not SdlTextureEntry entry || entry.Owner != this)
        {
            entry = new SdlTextureEntry(this, image);
            _entries.Add(entry);
            image.BackendTexture = entry;
        }

        entry.LastUsed = _frame;
        if (entry.Version != image.Version || entry.Width != image.Width || entry.Height != image.Height)
        {
            Upload(entry, image);
        }

        return entry.Texture;
    }

    /// <summary>Marks the image's texture as in use, though this frame may not need to draw it again.</summary>
    public void Keep(RgbaImage image)
    {
        if (image.BackendTexture is SdlTextureEntry entry && entry.Owner == this)
        {
            entry.LastUsed = _frame;
        }
    }

    /// <summary>Counts a frame and now and then destroys the textures no one drew.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % sweepEveryFrames != 0)
        {
            return;
        }

        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (_frame - entry.LastUsed > unusedFrames || !entry.Image.TryGetTarget(out _))
            {
                Release(entry);
                _entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries)
        {
            Release(entry);
        }

        _entries.Clear();
    }

    private void Upload(SdlTextureEntry entry, RgbaImage image)
    {
        entry.Version = image.Version;
        if (entry.Texture == null || entry.Width != image.Width || entry.Height != image.Height)
        {
            DestroyTexture(entry);
            entry.Width = image.Width;
            entry.Height = image.Height;
            entry.Texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, image.Width, image.Height);
            if (entry.Texture == null)
            {
                // Too large for the renderer, most likely; the image draws nothing until it changes.
                log.Write($"No texture for image \"{image.Name}\" ({image.Width} x {image.Height}): {SDL_GetError()}");
                return;
            }

            SDL_SetTextureBlendMode(entry.Texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        }

        fixed (byte* pixels = image.Pixels)
        {
            if (!SDL_UpdateTexture(entry.Texture, null, (IntPtr)pixels, image.Width * 4))
            {
                log.Write($"Could not upload image \"{image.Name}\": {SDL_GetError()}");
            }
        }
    }

    private static void Release(SdlTextureEntry entry)
    {
        DestroyTexture(entry);
        if (entry.Image.TryGetTarget(out var image) && image.BackendTexture == entry)
        {
            image.BackendTexture = null;
        }
    }

    private static void DestroyTexture(SdlTextureEntry entry)
    {
        if (entry.Texture != null)
        {
            SDL_DestroyTexture(entry.Texture);
            entry.Texture = null;
        }
    }
}
