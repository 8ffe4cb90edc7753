namespace Kelvara.Platform.Host;

/// <summary>The diagnostic log: one line per message, no levels, never shown to the user.</summary>
public interface ILog
{
    void Write(string message);
}
