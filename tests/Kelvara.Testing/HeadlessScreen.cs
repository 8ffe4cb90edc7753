using Kelvara.Platform.Host;

namespace Kelvara.Testing;

/// <summary>A screen of a given size that tests may resize.</summary>
public sealed class HeadlessScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public bool IsKeptAwake { get; private set; }

    public void KeepAwake() => IsKeptAwake = true;
}
