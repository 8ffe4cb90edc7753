using Kelvara.Platform.Host;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>Quit, the system's URL opener and the clipboard.</summary>
internal sealed class SdlServices(ILog log) : IAppServices
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }

        try
        {
            // SDL hands the URL to the opener as one argument; no shell sees it.
            if (SDL_OpenURL(url))
            {
                return true;
            }

            log.Write($"Could not open {url}: {SDL_GetError()}");
        }
        catch (Exception e)
        {
            log.Write($"Could not open {url}: {e.Message}");
        }

        return false;
    }

    public string GetClipboardText() => SDL_GetClipboardText() ?? "";

    public void SetClipboardText(string text)
    {
        if (!SDL_SetClipboardText(text ?? ""))
        {
            log.Write($"Could not set the clipboard: {SDL_GetError()}");
        }
    }
}
