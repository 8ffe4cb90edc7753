using Kelvara.Platform.Storage;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>SDL's process-wide start and end. Video and events only: the audio devices start their own subsystem.</summary>
internal static class SdlRuntime
{
    public const string NO_DISPLAY_MESSAGE =
        "No display found. Run under X11/Wayland, or under Xvfb: xvfb-run -a dotnet run --project src/Kelvara.Desktop";

    public const string MISSING_LIBRARY_MESSAGE =
        "The SDL3 native library could not be loaded. It comes with the ppy.SDL3-CS package for "
        + "linux-x64/arm64, win-x64/arm64 and osx; run the program from its build output on one of those.";

    /// <summary>Sets the hints and starts video; false with SDL's reason when there is no display.</summary>
    public static bool TryInitialize(out string error)
    {
        SDL_SetHint(SDL_HINT_APP_NAME, "Kelvara");
        SDL_SetHint(SDL_HINT_APP_ID, AppDataDirectory.APPLICATION_ID);

        // The application turns the mouse into a touch itself; SDL must not add touches of its own.
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            error = SDL_GetError() ?? "unknown error";
            return false;
        }

        error = "";
        return true;
    }

    public static void Shutdown() => SDL_Quit();

    /// <summary>Asks the event loop to end as a closed window would; safe from any thread (signal handlers).</summary>
    public static unsafe void RequestQuit()
    {
        var quit = new SDL_Event { quit = { type = SDL_EventType.SDL_EVENT_QUIT } };
        SDL_PushEvent(&quit);
    }
}
