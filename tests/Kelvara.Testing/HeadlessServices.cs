/*
 * Keeps each request in memory for a test to read back: quitting only sets a flag, OpenUrl reports
 * success for every address, and the clipboard is a plain property that tests may also set.
 */
using Kelvara.Platform.Host;

namespace Kelvara.Testing;

/// <summary>Records what the application asked of the system.</summary>
public sealed class HeadlessServices : IAppServices
{
    private readonly List<string> _openedUrls = [];

    public bool QuitRequested { get; private set; }
    public IReadOnlyList<string> OpenedUrls => _openedUrls;
    public string Clipboard { get; set; } = "";

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        _openedUrls.Add(url);
        return true;
    }

    public string GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text;
}
