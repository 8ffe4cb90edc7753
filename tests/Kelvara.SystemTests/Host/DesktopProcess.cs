using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Host;

/// <summary>
/// The built application as its own process on the test's X server, as a user starts it: its own data
/// folder (or none), SDL's dummy sound driver, its error output collected line by line. What it does is
/// read from outside: its log lines, its processor time, its exit code.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private const int SIGTERM = 15;
    private const int SC_CLK_TCK = 2;
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly List<string> _lines = [];

    /// <summary>Starts the application; <paramref name="environment"/> adds to or (null) removes from the test's variables.</summary>
    public DesktopProcess(XvfbFixture server, IReadOnlyDictionary<string, string?> environment)
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kelvara.Desktop.exe" : "Kelvara.Desktop");
        if (!File.Exists(program))
        {
            throw new InvalidOperationException($"the application was not built beside the tests: {program} is missing");
        }

        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["DISPLAY"] = server.Display;
        start.Environment["SDL_VIDEO_DRIVER"] = "x11";
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove(AppDataDirectory.OVERRIDE_VARIABLE);
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started");
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything it wrote to stdout and stderr so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Processor time used so far (user and system), read from /proc.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            // Fields after the name in parentheses, which may itself hold spaces: utime and stime are the 12th and 13th.
            var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds((double)ticks / SystemConfiguration(SC_CLK_TCK));
        }
    }

    /// <summary>Waits for a line that contains the text; the line, or an exception that shows what came.</summary>
    public string WaitForLine(string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < _timeout)
        {
            var line = Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null)
            {
                return line;
            }

            if (_process.HasExited)
            {
                break;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"no line with \"{text}\" came{(_process.HasExited ? $"; the process ended with {_process.ExitCode}" : "")}. Its output:\n{string.Join('\n', Lines)}");
    }

    /// <summary>The id of its X window, once it shows one.</summary>
    public long WaitForWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < _timeout && !_process.HasExited)
        {
            try
            {
                var output = ExternalTool.Run("xdotool", "xdotool", "search", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture));
                return long.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture);
            }
            catch (InvalidOperationException)
            {
                // xdotool fails while it finds nothing.
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"no window came{(_process.HasExited ? $"; the process ended with {_process.ExitCode}" : "")}. Its output:\n{string.Join('\n', Lines)}");
    }

    /// <summary>Asks it to end as the desktop session does (SIGTERM) and waits; its exit code.</summary>
    public int Terminate()
    {
        if (!_process.HasExited && Signal(_process.Id, SIGTERM) != 0)
        {
            throw new InvalidOperationException($"SIGTERM could not be sent to {_process.Id}");
        }

        return WaitForExit();
    }

    /// <summary>Waits for it to end by itself; its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(_timeout))
        {
            throw new TimeoutException($"the application did not end. Its output:\n{string.Join('\n', Lines)}");
        }

        // The parameterless wait also drains the output readers.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SystemConfiguration(int name);

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
