namespace Kelvara.Platform.Host;

/// <summary>
/// The diagnostic log: one line per message, no levels, never shown to the user. Writing never throws:
/// it is called on paths (ending a recording) that must not fail because a disk is full.
/// </summary>
public interface ILog
{
    void Write(string message);
}
