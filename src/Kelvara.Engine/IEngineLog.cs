namespace Kelvara.Engine;

/// <summary>
/// Where the engine says what went wrong with a device or a setting, always from the main thread. The
/// application gives it its own log; writing never throws.
/// </summary>
public interface IEngineLog
{
    void Write(string message);
}
