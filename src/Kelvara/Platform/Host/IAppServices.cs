namespace Kelvara.Platform.Host;

/// <summary>What the application asks of the system around it.</summary>
public interface IAppServices
{
    /// <summary>Ends the application after the current frame.</summary>
    void Quit();

    /// <summary>Opens a link or a folder with the system's opener; false when none could.</summary>
    bool OpenUrl(string url);

    string GetClipboardText();

    void SetClipboardText(string text);
}
