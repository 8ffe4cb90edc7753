using Kelvara.Platform.Gui;
using SDL;

namespace Kelvara.Desktop;

/// <summary>What the texture cache knows of one image; the image itself is held weakly.</summary>
internal sealed unsafe class SdlTextureEntry(SdlTextureCache owner, RgbaImage image)
{
    public SdlTextureCache Owner { get; } = owner;
    public WeakReference<RgbaImage> Image { get; } = new(image);
    public SDL_Texture* Texture { get; set; }
    public int Version { get; set; } = -1;
    public int Width { get; set; }
    public int Height { get; set; }
    public long LastUsed { get; set; }
}
