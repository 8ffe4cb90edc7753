using Kelvara.Platform.Host;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>The application icon on the window (title bar, task switcher), drawn at several sizes so none is scaled up.</summary>
internal static unsafe class SdlWindowIcon
{
    /// <summary>The size SDL takes as the icon at 100 % scale; the larger ones serve dense displays and big switchers.</summary>
    public const int BASE_SIZE = 64;

    public static readonly int[] LargerSizes = [128, 256];

    public static string PathFor(int size) => Path.Combine(AppContext.BaseDirectory, "assets", "app-icon", $"kelvara-{size}.png");

    /// <summary>Sets the icon; a missing or unreadable file leaves the system's default icon and a line in the log.</summary>
    public static void Apply(SdlWindow window, ILog log)
    {
        var icon = SDL_LoadPNG(PathFor(BASE_SIZE));
        if (icon == null)
        {
            log.Write($"Window icon {PathFor(BASE_SIZE)} cannot be loaded: {SDL_GetError()}");
            return;
        }

        try
        {
            foreach (var size in LargerSizes)
            {
                var larger = SDL_LoadPNG(PathFor(size));
                if (larger != null)
                {
                    SDL_AddSurfaceAlternateImage(icon, larger);
                    SDL_DestroySurface(larger);
                }
            }

            if (!SDL_SetWindowIcon(window.Handle, icon))
            {
                log.Write($"Window icon not set: {SDL_GetError()}");
            }
        }
        finally
        {
            SDL_DestroySurface(icon);
        }
    }
}
