using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;

namespace Kelvara.Desktop.Instance;

/// <summary>
/// How a second start reaches the program that already runs on the same data directory: a local pipe
/// (a Unix socket in the temporary folder, a named pipe on Windows) named after the directory, open to
/// the current user only. The second start asks once and reads the answer.
/// </summary>
internal static class InstanceChannel
{
    public const string SHOW_REQUEST = "show";
    public const string SHOWN_ANSWER = "shown";

    private static readonly TimeSpan _answerTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The pipe's name: short whatever the directory's path, and the same for every spelling of the path.</summary>
    public static string Name(string dataDirectory)
    {
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        return "kelvara-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..24];
    }

    /// <summary>Asks the running program to show its window; true once it answers that it did.</summary>
    public static bool TryAskToShow(string dataDirectory, TimeSpan connectTimeout)
    {
        try
        {
            using var pipe = new NamedPipeClientStream(".", Name(dataDirectory), PipeDirection.InOut, PipeOptions.CurrentUserOnly);
            pipe.Connect(connectTimeout);
            using var writer = new StreamWriter(pipe, leaveOpen: true) { AutoFlush = true };
            using var reader = new StreamReader(pipe, leaveOpen: true);
            writer.WriteLine(SHOW_REQUEST);

            // Pipes have no read timeout; a program that accepts and never answers must not hang this one.
            using var cancel = new CancellationTokenSource(_answerTimeout);
            var answer = reader.ReadLineAsync(cancel.Token).AsTask();
            return answer.Wait(_answerTimeout) && answer.GetAwaiter().GetResult() == SHOWN_ANSWER;
        }
        catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException or AggregateException)
        {
            return false;
        }
    }
}
