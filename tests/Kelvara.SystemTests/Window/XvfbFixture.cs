using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using SDL;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// An X server of our own for the window tests: Xvfb on a free display number, portrait 1080 x 1920,
/// with DISPLAY set for this process (SDL reads it from the C environment) and for the programs it starts.
/// The keyboard also has keys for the letters the tests type beyond US ASCII.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private const int FIRST_DISPLAY = 90;
    private const int LAST_DISPLAY = 190;
    private const int SIGTERM = 15;
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(10);

    // Keys without symbols in Xvfb's default keymap, and what they type. xdotool would otherwise map such
    // letters onto a spare key for a moment and take the mapping back before the window has read it.
    private static readonly (string Key, string Symbol)[] _extraKeys = [("I120", "adiaeresis"), ("I149", "ssharp"), ("I154", "infinity")];

    private readonly Process _server;

    public XvfbFixture()
    {
        var xvfb = ExternalTool.Find("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed: the window tests need an X server of their own (Debian package xvfb; test.sh installs it).");

        for (var number = FIRST_DISPLAY; number <= LAST_DISPLAY; number++)
        {
            if (InUse(number))
            {
                continue;
            }

            var server = Start(xvfb, number);
            if (server is not null)
            {
                _server = server;
                Display = $":{number}";
                SetDisplay(Display);
                AddKeys(Display);
                return;
            }
        }

        throw new InvalidOperationException($"Xvfb did not start on any display from :{FIRST_DISPLAY} to :{LAST_DISPLAY}.");
    }

    public string Display { get; }

    public void Dispose()
    {
        // Asked to end, Xvfb removes its lock file and socket; killed, it would leave them behind.
        if (!_server.HasExited && (Terminate(_server.Id, SIGTERM) != 0 || !_server.WaitForExit(5000)))
        {
            _server.Kill();
        }

        _server.WaitForExit(5000);
        _server.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    // A socket file may be left from an earlier server; ready means it takes a connection.
    private static bool Accepts(int number)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // A lock left by a server that is gone does not count; Xvfb takes such a display over itself.
    private static bool InUse(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{number}");
        }

        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static Process? Start(string xvfb, int number)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            // No reset when the last client leaves: each test is a new client, and the keymap must stay.
            ArgumentList = { $":{number}", "-screen", "0", "1080x1920x24", "-nolisten", "tcp", "-noreset" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < _startTimeout)
        {
            if (server.HasExited)
            {
                server.Dispose();
                return null;
            }

            if (Accepts(number))
            {
                return server;
            }

            Thread.Sleep(20);
        }

        server.Kill();
        server.Dispose();
        return null;
    }

    private static void AddKeys(string display)
    {
        var keymap = Path.Combine(Path.GetTempPath(), $"kelvara-keymap-{Environment.ProcessId}.xkb");
        try
        {
            ExternalTool.Run("xkbcomp", "x11-xkb-utils", "-xkb", display, keymap);
            var text = File.ReadAllText(keymap);
            var symbols = text.IndexOf('{', text.IndexOf("xkb_symbols", StringComparison.Ordinal)) + 1;
            var keys = string.Concat(_extraKeys.Select(k => $"\n    key <{k.Key}> {{ [ {k.Symbol} ] }};"));
            File.WriteAllText(keymap, text.Insert(symbols, keys));
            ExternalTool.Run("xkbcomp", "x11-xkb-utils", "-w", "0", keymap, display);
        }
        finally
        {
            File.Delete(keymap);
        }
    }

    private static void SetDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        unsafe
        {
            SDL3.SDL_setenv_unsafe("DISPLAY", display, 1);
            SDL3.SDL_unsetenv_unsafe("WAYLAND_DISPLAY");
            SDL3.SDL_SetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "DISPLAY", display, true);
            SDL3.SDL_UnsetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "WAYLAND_DISPLAY");
        }
    }
}
