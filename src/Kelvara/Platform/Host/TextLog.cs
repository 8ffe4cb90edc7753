namespace Kelvara.Platform.Host;

/// <summary>
/// A log that writes each message as one line to a text writer (the console, a file). A line the writer
/// cannot take (a full disk, a closed stream) is dropped and counted, never thrown: the log must not stop
/// the application. The first line that gets through after a loss says how many went missing. Each line
/// may begin with a stamp (the time) that is taken as it is written.
/// </summary>
public sealed class TextLog(TextWriter writer, Func<string>? stamp = null) : ILog
{
    private readonly Lock _lock = new();
    private long _droppedLines;
    private long _unreportedLines;

    /// <summary>Lines lost so far.</summary>
    public long DroppedLines
    {
        get
        {
            lock (_lock)
            {
                return _droppedLines;
            }
        }
    }

    /// <summary>Lost lines that no later line has told of yet.</summary>
    public long UnreportedLines
    {
        get
        {
            lock (_lock)
            {
                return _unreportedLines;
            }
        }
    }

    public void Write(string message)
    {
        var line = message.ReplaceLineEndings(" ");
        lock (_lock)
        {
            if (_unreportedLines > 0)
            {
                if (!TryWrite($"{_unreportedLines} log lines before this one could not be written"))
                {
                    Drop();
                    return;
                }

                _unreportedLines = 0;
            }

            if (!TryWrite(line))
            {
                Drop();
            }
        }
    }

    private bool TryWrite(string line)
    {
        try
        {
            writer.WriteLine(stamp is null ? line : stamp() + line);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Drop()
    {
        _droppedLines++;
        _unreportedLines++;
    }
}
