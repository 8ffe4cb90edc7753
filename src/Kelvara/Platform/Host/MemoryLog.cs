namespace Kelvara.Platform.Host;

/// <summary>A log kept in memory, so that tests can read what was written.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(string message)
    {
        lock (_lock)
        {
            _lines.Add(message.ReplaceLineEndings(" "));
        }
    }
}
