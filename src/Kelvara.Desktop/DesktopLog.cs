using System.Text;
using Kelvara.Platform.Host;

namespace Kelvara.Desktop;

/// <summary>
/// The log on stderr and in kelvara.log in the data directory, each line with its time. A file that cannot
/// be opened or written (a full disk) costs its lines, never the application.
/// </summary>
internal sealed class DesktopLog : ILog, IDisposable
{
    public const string FILE_NAME = "kelvara.log";

    // A log that outgrew this is set aside at start-up rather than growing without end.
    private const long MAX_FILE_BYTES = 4 * 1024 * 1024;

    private readonly TextLog _console = new(Console.Error, Stamp);
    private readonly string _path;
    private readonly StreamWriter? _file;

    public DesktopLog(string dataDirectory)
    {
        _path = Path.Combine(dataDirectory, FILE_NAME);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (File.Exists(_path) && new FileInfo(_path).Length > MAX_FILE_BYTES)
            {
                File.Move(_path, Path.ChangeExtension(_path, ".old.log"), overwrite: true);
            }

            // Unbuffered: a line the disk refused is gone at once rather than held back and retried with the next.
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            FileLog = new TextLog(_file, Stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.Write($"Logging to the console only; {_path} cannot be written: {e.Message}");
        }
    }

    /// <summary>The file half of the log; null when the file could not be opened.</summary>
    public TextLog? FileLog { get; }

    public void Write(string message)
    {
        _console.Write(message);
        FileLog?.Write(message);
    }

    public void Dispose()
    {
        if (FileLog is { UnreportedLines: > 0 } log)
        {
            _console.Write($"{log.UnreportedLines} log lines could not be written to {_path}");
        }

        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Every line was flushed as it was written; nothing is left to lose.
        }
    }

    private static string Stamp() => $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} ";
}
