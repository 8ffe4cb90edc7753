using Kelvara.Platform.Host;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>The window's drawable area as the application's screen; read again after every batch of events.</summary>
internal sealed class SdlScreen(SdlWindow window, ILog log) : IScreen
{
    private bool _keptAwake;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Pixels per window coordinate.</summary>
    public float PixelDensity { get; private set; } = 1;

    public void Refresh()
    {
        (Width, Height) = window.PixelSize;
        PixelDensity = window.PixelDensity;
    }

    public void KeepAwake()
    {
        if (_keptAwake)
        {
            return;
        }

        _keptAwake = SDL_DisableScreenSaver();
        if (!_keptAwake)
        {
            log.Write($"Could not keep the display awake: {SDL_GetError()}");
        }
    }
}
