using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A private PulseAudio server for the audio tests: a 48 kHz stereo null sink "loop" is the default
/// output and its monitor the default input, so what plays comes back as the microphone. It runs in
/// its own runtime folder, so it never meets a server already running on the machine, and stops when
/// disposed. When it cannot start, <see cref="EnsureRunning"/> fails the test saying why. On two clocks,
/// the microphone is the monitor of a second null sink instead, which a loopback module feeds from the
/// first: each null sink keeps its own time, so the two run some hundred parts per million apart.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    public const string SINK = "loop";
    public const string MICROPHONE_SINK = "room";
    private const int COMMAND_TIMEOUT_MS = 10_000;

    private readonly string _runtimeDirectory;
    private readonly string _failure = "";
    private readonly bool _twoClocks;
    private int _pid;

    // The collection fixture's: xunit gives a fixture no arguments, not even defaults, and allows it one public constructor.
    public PulseAudioServer()
        : this(twoClocks: false)
    {
    }

    internal PulseAudioServer(bool twoClocks)
    {
        _twoClocks = twoClocks;
        _runtimeDirectory = Directory.CreateTempSubdirectory("kelvara-pulse-").FullName;
        try
        {
            Start();
        }
        catch (Exception e)
        {
            _failure = e.Message;
        }
    }

    /// <summary>The address for <c>PULSE_SERVER</c>.</summary>
    public string Address => $"unix:{Path.Combine(_runtimeDirectory, "native")}";

    /// <summary>
    /// What a client of this server needs in its environment: the address, and SDL's alsa driver, which
    /// reaches PulseAudio through alsa-plugins and keeps up when recording (SDL's pulseaudio backend does not).
    /// </summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = Address,
        ["SDL_AUDIO_DRIVER"] = "alsa",
    };

    /// <summary>Fails the calling test when the server is not running, saying what is missing.</summary>
    public void EnsureRunning()
    {
        if (_failure.Length > 0)
        {
            Assert.Fail($"The PulseAudio test server is not running: {_failure}");
        }
    }

    /// <summary>Runs a PulseAudio client tool (pactl, parec) against this server; returns its output.</summary>
    public string RunClient(string tool, params string[] arguments)
    {
        var environment = new Dictionary<string, string>(ClientEnvironment);
        return Run(tool, arguments, environment, "pulseaudio-utils");
    }

    /// <summary>Starts a PulseAudio client tool (pacat, parec) against this server and leaves it running; the caller ends it.</summary>
    public Process StartClient(string tool, params string[] arguments) => StartClient(tool, readOutput: false, arguments);

    /// <summary>Adds a 48 kHz stereo null sink that devices list by the given description (one word); returns its module, for <see cref="UnloadModule"/>.</summary>
    public int AddNullSink(string name, string description)
        => int.Parse(RunClient("pactl", "load-module", "module-null-sink", $"sink_name={name}", "rate=48000", "channels=2", $"sink_properties=device.description={description}").Trim(), CultureInfo.InvariantCulture);

    /// <summary>Removes a module and what it made, as unplugging a card does.</summary>
    public void UnloadModule(int module) => RunClient("pactl", "unload-module", module.ToString(CultureInfo.InvariantCulture));

    /// <summary>Kills the server outright, as a crash would; its clients lose their streams.</summary>
    public void Kill()
    {
        if (_pid > 0)
        {
            try
            {
                using var server = Process.GetProcessById(_pid);
                server.Kill();
                server.WaitForExit(COMMAND_TIMEOUT_MS);
            }
            catch (ArgumentException)
            {
                // Already gone.
            }

            _pid = 0;
        }
    }

    /// <summary>Stops the server for a while, as a loaded machine that does not schedule it does, and lets it go on.</summary>
    public void Pause(TimeSpan length)
    {
        Freeze();
        Thread.Sleep(length);
        Thaw();
    }

    /// <summary>Stops the server where it is (SIGSTOP): its clients' calls wait until <see cref="Thaw"/>.</summary>
    public void Freeze() => Run("kill", ["-STOP", _pid.ToString(CultureInfo.InvariantCulture)], [], "procps");

    /// <summary>Lets a server stopped by <see cref="Freeze"/> go on (SIGCONT).</summary>
    public void Thaw() => Run("kill", ["-CONT", _pid.ToString(CultureInfo.InvariantCulture)], [], "procps");

    /// <summary>
    /// The sockets the kernel lists under the server's address: its listener, the connections it took, and
    /// the ones that wait for it to take them, as a client's do while the server is stopped.
    /// </summary>
    public int SocketsAtAddress()
    {
        var socket = " " + Path.Combine(_runtimeDirectory, "native");
        return File.ReadLines("/proc/net/unix").Count(line => line.EndsWith(socket, StringComparison.Ordinal));
    }

    /// <summary>Starts the server again after <see cref="Kill"/>, at the same address.</summary>
    public void Restart()
    {
        Kill();
        Start();
    }

    /// <summary>
    /// Records what a sink plays (its monitor, 48 kHz stereo float; the default sink unless named) while <paramref name="meanwhile"/>
    /// runs; returns the first channel.
    /// </summary>
    public float[] RecordSink(Action meanwhile, string sink = SINK)
    {
        using var recorder = StartClient("parec", readOutput: true, "--raw", "--format=float32le", "--rate=48000", "--channels=2", $"--device={sink}.monitor", "--latency-msec=20");
        using var bytes = new MemoryStream();
        var copy = recorder.StandardOutput.BaseStream.CopyToAsync(bytes);
        try
        {
            meanwhile();
        }
        finally
        {
            recorder.Kill();
            recorder.WaitForExit(COMMAND_TIMEOUT_MS);
            copy.Wait(COMMAND_TIMEOUT_MS);
        }

        var samples = new float[bytes.Length / sizeof(float) / 2];
        var data = bytes.GetBuffer();
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToSingle(data, i * 2 * sizeof(float));
        }

        return samples;
    }

    public void Dispose()
    {
        Kill();

        try
        {
            Directory.Delete(_runtimeDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A socket the server left behind; the folder is in the temp directory.
        }
    }

    private Process StartClient(string tool, bool readOutput, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = readOutput };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in ClientEnvironment)
        {
            start.Environment[name] = value;
        }

        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} cannot run ({e.Message}); install the Debian package pulseaudio-utils", e);
        }
    }

    private void Start()
    {
        // HOME too: the server keeps its cookie and state under it.
        var environment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = _runtimeDirectory,
            ["PULSE_RUNTIME_PATH"] = _runtimeDirectory,
            ["PULSE_STATE_PATH"] = _runtimeDirectory,
            ["HOME"] = _runtimeDirectory,
        };
        Run("pulseaudio", ["-D", "-n", "--exit-idle-time=-1", "--disallow-exit",
            "--load=module-native-protocol-unix",
            $"--load=module-null-sink sink_name={SINK} rate=48000 channels=2"], environment, "pulseaudio");
        _pid = int.Parse(File.ReadAllText(Path.Combine(_runtimeDirectory, "pid")).Trim(), CultureInfo.InvariantCulture);
        RunClient("pactl", "set-default-sink", SINK);
        if (_twoClocks)
        {
            RunClient("pactl", "load-module", "module-null-sink", $"sink_name={MICROPHONE_SINK}", "rate=48000", "channels=2");
            RunClient("pactl", "load-module", "module-loopback", $"source={SINK}.monitor", $"sink={MICROPHONE_SINK}", "latency_msec=20");
        }

        RunClient("pactl", "set-default-source", $"{(_twoClocks ? MICROPHONE_SINK : SINK)}.monitor");
    }

    private static string Run(string tool, string[] arguments, Dictionary<string, string> environment, string package)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} cannot run ({e.Message}); install the Debian package {package}", e);
        }

        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(COMMAND_TIMEOUT_MS))
            {
                process.Kill();
                throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} did not finish in {COMMAND_TIMEOUT_MS} ms");
            }

            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.GetAwaiter().GetResult().Trim()}");
            }

            return output.GetAwaiter().GetResult();
        }
    }
}
