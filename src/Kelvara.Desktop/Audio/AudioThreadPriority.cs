using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// Puts the threads that carry the sound on a real-time schedule: SDL's device threads, and the
/// threads of the sound server's client library behind ALSA's PulseAudio plugin, which SDL never
/// sees. Those move the audio to the server; at normal priority they wait behind the software
/// renderer's threads and the output runs dry.
/// </summary>
internal static partial class AudioThreadPriority
{
    // Just below the sound server's own real-time threads, which must run to take what we give.
    private const int PRIORITY = 4;
    private const int SCHED_RR = 2;

    private static readonly string[] _threadNames = ["SDLAudio", "threaded-ml"];

    /// <summary>Linux: raises every such thread of this process that is not yet raised; the count raised and the count that refused.</summary>
    public static (int Raised, int Refused) Raise()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (0, 0);
        }

        int raised = 0, refused = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (!int.TryParse(Path.GetFileName(task), out var thread) || !IsAudioThread(task) || sched_getscheduler(thread) == SCHED_RR)
            {
                continue;
            }

            var parameters = new SchedParam { Priority = PRIORITY };
            if (sched_setscheduler(thread, SCHED_RR, ref parameters) == 0)
            {
                raised++;
            }
            else
            {
                refused++;
            }
        }

        return (raised, refused);
    }

    private static bool IsAudioThread(string task)
    {
        try
        {
            var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            return _threadNames.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal));
        }
        catch (IOException)
        {
            // The thread ended while we looked.
            return false;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, ref SchedParam parameters);

    [LibraryImport("libc")]
    private static partial int sched_getscheduler(int pid);
}
