using Kelvara.Platform.Host;
using Kelvara.Views;

namespace Kelvara.Tests.Views;

/// <summary>Every texture painted once, shared by the texture tests.</summary>
public sealed class PaintedTextures
{
    public PaintedTextures()
    {
        Holder.UseSources(Log);
    }

    public TextureHolder Holder { get; } = new();
    public MemoryLog Log { get; } = new();
}
