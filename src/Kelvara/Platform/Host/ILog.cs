using Kelvara.Engine;

namespace Kelvara.Platform.Host;

/// <summary>
/// The diagnostic log: one line per message, no levels, never shown to the user. Writing never throws:
/// it is called on paths (ending a recording) that must not fail because a disk is full. The engine
/// writes to it through its own interface.
/// </summary>
public interface ILog : IEngineLog
{
}
