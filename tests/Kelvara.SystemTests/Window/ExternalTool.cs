using System.Diagnostics;

namespace Kelvara.SystemTests.Window;

/// <summary>Programs the tests run (Xvfb, xdotool), found on PATH and run with arguments, never through a shell.</summary>
internal static class ExternalTool
{
    private static readonly TimeSpan _toolTimeout = TimeSpan.FromSeconds(10);

    public static string? Find(string name)
    {
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(directory, name);
            if (directory.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Runs the tool to its end; its output, or an exception with its error output when it fails.</summary>
    public static string Run(string name, string package, params string[] arguments)
    {
        var path = Find(name) ?? throw new InvalidOperationException($"{name} is not installed (Debian package {package}; test.sh installs it).");
        var result = RunProgram(path, arguments, null, _toolTimeout);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"{name} {string.Join(' ', arguments)} failed ({result.ExitCode}): {result.Error}");
        }

        return result.Output;
    }

    /// <summary>
    /// Runs a program to its end, with this process's environment or (given) exactly the variables given
    /// that have a value; how it ended. One that outlives the timeout is killed and fails the test.
    /// </summary>
    public static ProcessResult RunProgram(string path, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (environment is not null)
        {
            start.Environment.Clear();
            foreach (var (name, value) in environment.Where(v => v.Value is not null))
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{path} could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{path} {string.Join(' ', start.ArgumentList)} did not finish within {timeout}");
        }

        process.WaitForExit();
        return new ProcessResult(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}
