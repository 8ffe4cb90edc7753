using Kelvara.Platform.Storage;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>SDL's process-wide start and end. Video and events only: the audio devices start their own subsystem.</summary>
internal static class SdlRuntime
{
    public const string NO_DISPLAY_MESSAGE =
        "No display found. Run under X11/Wayland, or under Xvfb: xvfb-run -a kelvara (from a checkout: xvfb-run -a dotnet run --project src/Kelvara.Desktop)";

    public const string MISSING_LIBRARY_MESSAGE =
        "The SDL3 native library could not be loaded. It comes with the ppy.SDL3-CS package for "
        + "linux-x64/arm64, win-x64/arm64 and osx; run the program from its build output on one of those "
        + "(a published build keeps it beside the program).";

    private static int _endRequested;

    /// <summary>Sets the hints and starts video; false with SDL's reason when there is no display.</summary>
    public static bool TryInitialize(out string error)
    {
        SDL_SetHint(SDL_HINT_APP_NAME, "Kelvara");
        SDL_SetHint(SDL_HINT_APP_ID, AppDataDirectory.APPLICATION_ID);

        // The application turns the mouse into a touch itself; SDL must not add touches of its own.
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");

        // A closed window asks the application, which may put the quit question; SDL must not quit on its own.
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");

        // Signals are the runtime's, which end the program at once; SDL's own would turn them into a quit event.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            error = SDL_GetError() ?? "unknown error";
            return false;
        }

        error = "";
        return true;
    }

    public static void Shutdown() => SDL_Quit();

    /// <summary>The session asked the program to end (a signal): it ends without a question, as nobody may be there to answer.</summary>
    public static bool IsEndRequested => Volatile.Read(ref _endRequested) != 0;

    /// <summary>Asks the event loop to end at its next frame; safe from any thread (signal handlers).</summary>
    public static void RequestEnd() => Volatile.Write(ref _endRequested, 1);
}
