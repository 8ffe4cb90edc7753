using System.ComponentModel;
using System.Diagnostics;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A private PipeWire for one test: the daemon and its session manager on a session bus of their own,
/// in a runtime folder of their own, with a null sink "kelvara-sink". Its JACK clients run through
/// pw-jack with <see cref="Environment"/>; this process's own libjack is jackd2's and stays so. When it
/// cannot start, the constructor fails the test saying why.
/// </summary>
internal sealed class PipeWireServer : IDisposable
{
    public const string SINK = "kelvara-sink";
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan _toolTimeout = TimeSpan.FromSeconds(10);

    private readonly string _runtimeDirectory;
    private readonly Process? _daemons;

    public PipeWireServer()
    {
        _runtimeDirectory = Directory.CreateTempSubdirectory("kelvara-pipewire-").FullName;
        Environment = new Dictionary<string, string?>
        {
            ["PATH"] = System.Environment.GetEnvironmentVariable("PATH"),
            ["HOME"] = _runtimeDirectory,
            ["XDG_RUNTIME_DIR"] = _runtimeDirectory,
            ["DISPLAY"] = System.Environment.GetEnvironmentVariable("DISPLAY"),
        };
        try
        {
            var start = new ProcessStartInfo("dbus-run-session") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in (string[])["--", "sh", "-c", "pipewire & exec wireplumber"])
            {
                start.ArgumentList.Add(argument);
            }

            start.Environment.Clear();
            foreach (var (name, value) in Environment.Where(static v => v.Value is not null))
            {
                start.Environment[name] = value;
            }

            _daemons = Process.Start(start) ?? throw new InvalidOperationException("dbus-run-session did not start");
            _daemons.OutputDataReceived += static (_, _) => { };
            _daemons.ErrorDataReceived += static (_, _) => { };
            _daemons.BeginOutputReadLine();
            _daemons.BeginErrorReadLine();
            Until(() => Try("pw-cli", "info", "0"), "the daemon did not answer");
            if (!Try("pw-cli", "create-node", "adapter", $"{{ factory.name=support.null-audio-sink node.name={SINK} media.class=Audio/Sink object.linger=true audio.position=[FL FR] }}"))
            {
                throw new InvalidOperationException("the null sink was not made");
            }

            Until(() => Ports().Contains($"{SINK}:playback_FL"), "the null sink's ports did not appear");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or TimeoutException)
        {
            Dispose();
            Assert.Fail($"The PipeWire test server did not start ({e.Message}); it needs the Debian packages pipewire, pipewire-jack, wireplumber and dbus-daemon");
        }
    }

    /// <summary>The environment for this server's clients: run them through pw-jack.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>A JACK tool run through pw-jack against this server, to its end.</summary>
    public ProcessResult Run(string tool, params string[] arguments)
        => ExternalTool.RunProgram(ExternalTool.Find("pw-jack") ?? throw new InvalidOperationException("pw-jack is not installed (Debian package pipewire-jack)"), [tool, .. arguments], Environment, _toolTimeout);

    /// <summary>Every JACK port the server lists.</summary>
    public IReadOnlyList<string> Ports() => Run("jack_lsp").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>What the port is connected to, by full names.</summary>
    public IReadOnlyList<string> Connections(string port)
        => [.. Run("jack_lsp", "-c", port).Output.Split('\n').Skip(1).Where(static l => l.StartsWith(' ')).Select(static l => l.Trim())];

    public void Dispose()
    {
        if (_daemons is { } daemons)
        {
            if (!daemons.HasExited)
            {
                daemons.Kill(entireProcessTree: true);
                daemons.WaitForExit(5000);
            }

            daemons.Dispose();
        }

        try
        {
            Directory.Delete(_runtimeDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A socket left behind; the folder is in the temp directory.
        }
    }

    private bool Try(string tool, params string[] arguments)
        => ExternalTool.RunProgram(ExternalTool.Find(tool) ?? throw new InvalidOperationException($"{tool} is not installed"), arguments, Environment, _toolTimeout).ExitCode == 0;

    private static void Until(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > _startTimeout)
            {
                throw new TimeoutException(failure);
            }

            Thread.Sleep(100);
        }
    }
}
