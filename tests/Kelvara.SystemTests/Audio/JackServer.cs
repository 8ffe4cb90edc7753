using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A private JACK server for the tests: jackd with the dummy driver, under a name of its own (so it
/// never meets another server on the machine), with this process's environment pointing libjack at it
/// until disposed. When it cannot start, the constructor fails the test saying why.
/// </summary>
public sealed class JackServer : IDisposable
{
    private const int COMMAND_TIMEOUT_MS = 15_000;
    private const int SIGTERM = 15;
    private const string SHARED_MEMORY = "/dev/shm";

    private readonly NativeEnvironment _environment = new();
    private readonly string _log;
    private readonly (int Playback, int Capture) _ports;
    private Process? _server;
    private StreamWriter? _output;

    /// <summary>Starts the server at the rate and period, with as many physical playback and capture ports, and points this process's JACK clients at it (SDL's driver choice left to the application).</summary>
    public JackServer(int rate, int period, int playbackPorts = 2, int capturePorts = 2)
    {
        Rate = rate;
        Period = period;
        _ports = (playbackPorts, capturePorts);
        Name = $"kelvara-test-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
        _log = Path.Combine(Path.GetTempPath(), Name + ".log");
        _environment.Set("JACK_DEFAULT_SERVER", Name).Set("JACK_NO_START_SERVER", "1").Set("SDL_AUDIO_DRIVER", null);
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Dispose();
            Assert.Fail($"The JACK test server did not start: {e.Message}");
        }
    }

    public string Name { get; }
    public int Rate { get; private set; }
    public int Period { get; }

    /// <summary>What the server printed, for a failing test's output.</summary>
    public string Output => File.Exists(_log) ? File.ReadAllText(_log) : "";

    /// <summary>Runs a JACK client tool (jack_connect, jack_lsp) against this server (named in this process's environment); returns its output.</summary>
    public string Run(string tool, params string[] arguments) => ExternalTool.Run(tool, "jackd2", arguments);

    /// <summary>Starts a JACK client tool (jack_latent_client, jack_rec) and leaves it running; the caller ends it.</summary>
    public Process Start(string tool, params string[] arguments) => Launch(new ProcessStartInfo(tool), arguments);

    /// <summary>As <see cref="Start(string, string[])"/>, with the caller's redirections.</summary>
    public Process Start(ProcessStartInfo start, params string[] arguments) => Launch(start, arguments);

    /// <summary>Ends a client tool started here with SIGTERM, so that it closes its client (killed, it leaves its semaphores behind).</summary>
    public static void End(Process? client)
    {
        if (client is null)
        {
            return;
        }

        if (!client.HasExited && (Terminate(client.Id, SIGTERM) != 0 || !client.WaitForExit(COMMAND_TIMEOUT_MS)))
        {
            client.Kill();
            client.WaitForExit(COMMAND_TIMEOUT_MS);
        }

        client.Dispose();
    }

    /// <summary>Waits until the server lists the port, as a client just started registers its ports a moment later.</summary>
    public void WaitForPort(string port)
    {
        var clock = Stopwatch.StartNew();
        while (!Run("jack_lsp").Split('\n').Contains(port))
        {
            if (clock.ElapsedMilliseconds > COMMAND_TIMEOUT_MS)
            {
                throw new TimeoutException($"the port {port} did not appear: {Run("jack_lsp")}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>What the port is connected to, by full names.</summary>
    public IReadOnlyList<string> Connections(string port)
    {
        var lines = Run("jack_lsp", "-c", port).Split('\n');
        return [.. lines.Skip(1).Where(static l => l.StartsWith(' ')).Select(static l => l.Trim())];
    }

    /// <summary>
    /// Ends the server with SIGTERM, as a user stopping it would; its clients are told it shut down. (A
    /// server killed with SIGKILL keeps its slot in the machine's JACK registry, which holds eight, so
    /// every JACK server on the machine would soon fail to start.)
    /// </summary>
    public void Stop()
    {
        if (_server is { } server)
        {
            _server = null;
            if (!server.HasExited && (Terminate(server.Id, SIGTERM) != 0 || !server.WaitForExit(COMMAND_TIMEOUT_MS)))
            {
                server.Kill();
                server.WaitForExit(COMMAND_TIMEOUT_MS);
            }

            server.Dispose();
        }

        _output?.Dispose();
        _output = null;
    }

    /// <summary>Starts the server again after <see cref="Stop"/>, under the same name, at its rate or another.</summary>
    public void Restart(int? rate = null)
    {
        Stop();
        Rate = rate ?? Rate;
        Start();
    }

    public void Dispose()
    {
        Stop();
        _environment.Dispose();
        File.Delete(_log);

        // Semaphores of clients the server dropped when it stopped stay behind, named after it.
        foreach (var left in Directory.Exists(SHARED_MEMORY) ? Directory.GetFiles(SHARED_MEMORY, $"jack_sem.*_{Name}_*") : [])
        {
            File.Delete(left);
        }
    }

    private void Start()
    {
        var start = new ProcessStartInfo("jackd") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["-n", Name, "-d", "dummy", "-r", Rate.ToString(CultureInfo.InvariantCulture), "-p", Period.ToString(CultureInfo.InvariantCulture), "-P", _ports.Playback.ToString(CultureInfo.InvariantCulture), "-C", _ports.Capture.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            _server = Process.Start(start) ?? throw new InvalidOperationException("jackd did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"jackd cannot run ({e.Message}); install the Debian package jackd2", e);
        }

        var log = _output = File.AppendText(_log);
        log.AutoFlush = true;
        _server.OutputDataReceived += (_, line) => Append(log, line.Data);
        _server.ErrorDataReceived += (_, line) => Append(log, line.Data);
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        try
        {
            Run("jack_wait", "-w", "-t", "8");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"{e.Message}; jackd said: {Output}", e);
        }
    }

    private static void Append(StreamWriter log, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (log)
        {
            log.WriteLine(line);
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    private Process Launch(ProcessStartInfo start, string[] arguments)
    {
        var tool = start.FileName;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["JACK_DEFAULT_SERVER"] = Name;
        start.Environment["JACK_NO_START_SERVER"] = "1";
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} cannot run ({e.Message}); install the Debian package jackd2", e);
        }
    }
}
