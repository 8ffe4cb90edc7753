using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelvara.SystemTests.Shipping;

/// <summary>
/// A program the test starts with exactly the environment it gives (nothing inherited), with its
/// arguments as a list, never through a shell. Disposing it kills what still runs.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private const int SIGTERM = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    private ChildProcess(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Clear();
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started");
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>What the program has written to its error output so far (the log goes there too).</summary>
    public string ErrorOutput
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    public static ChildProcess Start(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
        => new(program, arguments, environment);

    /// <summary>Runs the program to its end; a program that outlives <paramref name="timeout"/> is killed and fails the test.</summary>
    public static ChildProcessResult Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, TimeSpan timeout)
    {
        using var child = Start(program, arguments, environment);
        return child.WaitForExit(timeout);
    }

    /// <summary>The environment of this test process, for programs that need the tools on its PATH (dotnet).</summary>
    public static Dictionary<string, string> InheritedEnvironment()
    {
        var environment = new Dictionary<string, string>();
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            environment[(string)entry.Key] = (string?)entry.Value ?? "";
        }

        return environment;
    }

    public ChildProcessResult WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{_process.StartInfo.FileName} did not end within {timeout}; {Result(-1)}");
        }

        // The second wait lets the output readers reach the end of both streams.
        _process.WaitForExit();
        return Result(_process.ExitCode);
    }

    /// <summary>Ends the program the way a session ends it (SIGTERM), or at once (SIGKILL) when asked.</summary>
    public ChildProcessResult Stop(bool kill = false)
    {
        if (!_process.HasExited)
        {
            if (kill)
            {
                _process.Kill();
            }
            else
            {
                Assert.Equal(0, Signal(_process.Id, SIGTERM));
            }
        }

        return WaitForExit(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private static void Append(StringBuilder text, string? line)
    {
        if (line is not null)
        {
            lock (text)
            {
                text.AppendLine(line);
            }
        }
    }

    private ChildProcessResult Result(int exitCode)
    {
        lock (_output)
        {
            lock (_error)
            {
                return new ChildProcessResult(exitCode, _output.ToString(), _error.ToString());
            }
        }
    }
}
