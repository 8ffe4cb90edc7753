using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>SDL's text input, on while a text field has the keyboard, with the field's area for input methods.</summary>
internal sealed unsafe class SdlTextInput(SdlWindow window, SdlScreen screen, ILog log)
{
    private Rect? _area;

    public bool IsActive { get; private set; }

    /// <summary>A screen rectangle in pixels, top-left origin; null stops text input.</summary>
    public void SetArea(Rect? area)
    {
        if (area == _area)
        {
            return;
        }

        _area = area;
        if (area is not { } rect)
        {
            IsActive = false;
            SDL_StopTextInput(window.Handle);
            return;
        }

        var density = screen.PixelDensity;
        var sdlRect = new SDL_Rect
        {
            x = (int)(rect.X / density),
            y = (int)(rect.Y / density),
            w = (int)MathF.Ceiling(rect.Width / density),
            h = (int)MathF.Ceiling(rect.Height / density),
        };
        SDL_SetTextInputArea(window.Handle, &sdlRect, 0);
        if (!IsActive)
        {
            IsActive = SDL_StartTextInput(window.Handle);
            if (!IsActive)
            {
                log.Write($"Could not start text input: {SDL_GetError()}");
            }
        }
    }
}
