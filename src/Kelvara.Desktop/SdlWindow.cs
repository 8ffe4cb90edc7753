using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>The application's one window: resizable, portrait, fitted to the display.</summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    public const string TITLE = "Kelvara";
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    /// <summary>The smallest window the layout stays usable in.</summary>
    public const int MIN_WIDTH = 360;
    public const int MIN_HEIGHT = 480;

    // Leaves room for panels and the title bar.
    private const float MAX_DISPLAY_SHARE = 0.9f;

    /// <summary>Opens the window at <paramref name="size"/>, or fitted to the display when none is given.</summary>
    public SdlWindow(WindowSize? size = null)
    {
        var (width, height) = size is { } chosen ? (chosen.Width, chosen.Height) : SizeForDisplay();
        Handle = SdlException.NotNull(
            SDL_CreateWindow(TITLE, width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY),
            "SDL_CreateWindow");
        Id = SDL_GetWindowID(Handle);
        // Not fatal: where the window system ignores it, the window can only be smaller than intended.
        _ = SDL_SetWindowMinimumSize(Handle, MIN_WIDTH, MIN_HEIGHT);
    }

    public SDL_Window* Handle { get; private set; }

    public SDL_WindowID Id { get; }

    /// <summary>The drawable size in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int width, height;
            SdlException.Check(SDL_GetWindowSizeInPixels(Handle, &width, &height), "SDL_GetWindowSizeInPixels");
            return (width, height);
        }
    }

    /// <summary>Pixels per window coordinate (mouse positions and the text input area are in window coordinates).</summary>
    public float PixelDensity
    {
        get
        {
            var density = SDL_GetWindowPixelDensity(Handle);
            return density > 0 ? density : 1;
        }
    }

    /// <summary>The X11 window id, 0 on other video drivers.</summary>
    public long X11Window => SDL_GetNumberProperty(SDL_GetWindowProperties(Handle), SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);

    /// <summary>
    /// Some display is at least as wide and as tall as <paramref name="size"/>; <paramref name="largest"/>
    /// is the largest display's size. Without a list of displays any size is taken.
    /// </summary>
    public static bool FitsADisplay(WindowSize size, out (int Width, int Height) largest)
    {
        largest = (0, 0);
        var fits = false;
        var count = 0;
        var displays = SDL_GetDisplays(&count);
        if (displays == null)
        {
            return true;
        }

        for (var i = 0; i < count; i++)
        {
            SDL_Rect bounds;
            if (SDL_GetDisplayBounds(displays[i], &bounds))
            {
                fits |= bounds.w >= size.Width && bounds.h >= size.Height;
                if ((long)bounds.w * bounds.h > (long)largest.Width * largest.Height)
                {
                    largest = (bounds.w, bounds.h);
                }
            }
        }

        SDL_free(displays);
        return fits || largest == (0, 0);
    }

    /// <summary>9:16 at the default size, shrunk to fit the usable area of the display.</summary>
    public static (int Width, int Height) FitToDisplay(int usableWidth, int usableHeight)
    {
        var height = Math.Min(DEFAULT_HEIGHT, usableHeight * MAX_DISPLAY_SHARE);
        height = Math.Min(height, usableWidth * MAX_DISPLAY_SHARE * DEFAULT_HEIGHT / DEFAULT_WIDTH);
        return ((int)MathF.Round(height * DEFAULT_WIDTH / DEFAULT_HEIGHT), (int)MathF.Round(height));
    }

    public void Dispose()
    {
        if (Handle != null)
        {
            SDL_DestroyWindow(Handle);
            Handle = null;
        }
    }

    private static (int Width, int Height) SizeForDisplay()
    {
        SDL_Rect usable;
        var display = SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable) || usable.w <= 0 || usable.h <= 0)
        {
            return (DEFAULT_WIDTH, DEFAULT_HEIGHT);
        }

        return FitToDisplay(usable.w, usable.h);
    }
}
