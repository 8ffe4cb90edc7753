using Kelvara.Desktop;
using SDL;

namespace Kelvara.SystemTests.Window;

/// <summary>SDL's video on the test's X server, started and ended around each test.</summary>
internal static class SdlTestVideo
{
    public static void Start(XvfbFixture server)
    {
        // On a desktop with Wayland SDL would go there; the tests need their own X server.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, "x11");
        if (!SdlRuntime.TryInitialize(out var error))
        {
            throw new InvalidOperationException($"SDL video did not start on the test's X server {server.Display}: {error}");
        }
    }

    public static void Stop() => SdlRuntime.Shutdown();
}
