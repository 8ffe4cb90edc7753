namespace Kelvara.Platform.Host;

/// <summary>A log that writes each message as one line to a text writer (the console, a file).</summary>
public sealed class TextLog(TextWriter writer) : ILog
{
    private readonly Lock _lock = new();

    public void Write(string message)
    {
        var line = message.ReplaceLineEndings(" ");
        lock (_lock)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
