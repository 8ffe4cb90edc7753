using Kelvara.Platform.Host;

namespace Kelvara.Desktop;

/// <summary>The log on stderr and in kelvara.log in the data directory, each line with its time.</summary>
internal sealed class DesktopLog : ILog, IDisposable
{
    public const string FILE_NAME = "kelvara.log";

    // A log that outgrew this is set aside at start-up rather than growing without end.
    private const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    private readonly TextLog _console = new(Console.Error);
    private readonly StreamWriter? _file;
    private readonly TextLog? _fileLog;

    public DesktopLog(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FILE_NAME);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (File.Exists(path) && new FileInfo(path).Length > MAX_FILE_BYTES)
            {
                File.Move(path, Path.ChangeExtension(path, ".old.log"), overwrite: true);
            }

            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            _fileLog = new TextLog(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.Write($"Logging to the console only; {path} cannot be written: {e.Message}");
        }
    }

    public void Write(string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {message}";
        _console.Write(line);
        _fileLog?.Write(line);
    }

    public void Dispose() => _file?.Dispose();
}
