using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// The PulseAudio client library deadlocks closing a capture stream whose server died while it
/// shared memory with it, and a close then waits for ever. Sockets only, then, unless the user chose
/// a client configuration of their own.
/// </summary>
internal static class PulseSharedMemory
{
    private const string PULSE_CLIENT_CONFIG = "PULSE_CLIENTCONFIG";

    /// <summary>Points this process's PulseAudio clients (ours, and SDL's through ALSA) at a configuration without shared memory; once.</summary>
    public static void Avoid()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PULSE_CLIENT_CONFIG)))
        {
            return;
        }

        var path = Path.GetTempFileName();
        File.WriteAllText(path, "enable-shm = no\n");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        Environment.SetEnvironmentVariable(PULSE_CLIENT_CONFIG, path);
        SDL_setenv_unsafe(PULSE_CLIENT_CONFIG, path, 1);
    }
}
