using System.Diagnostics;

namespace Kelvara.Engine;

/// <summary>
/// Which side of the engine a call is on, for Debug-build checks. A device callback marks its thread as
/// the audio thread for as long as it runs (a headless device calls from a test's own thread, so the
/// mark is per call, not per thread); the main thread's entry points then refuse to run inside one. The
/// mark costs a thread-local count per callback; in Release builds the checks compile away.
/// </summary>
public static class ThreadSafety
{
    [ThreadStatic]
    private static int _callbackDepth;

    /// <summary>True inside a device callback: the mixer's render or the capture ring's write.</summary>
    public static bool IsAudioThread => _callbackDepth > 0;

    /// <summary>Marks the thread as the audio thread until the scope is disposed; callbacks may nest (a silent microphone written from the output's callback).</summary>
    internal static AudioScope EnterAudioThread()
    {
        _callbackDepth++;
        return default;
    }

    /// <summary>Throws when called inside a device callback: a main-thread entry point reached from the audio thread.</summary>
    [Conditional("DEBUG")]
    internal static void EnsureNotAudioThread([System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (IsAudioThread)
        {
            throw new InvalidOperationException(caller + " belongs to the main thread and was called from the audio thread");
        }
    }

    /// <summary>The extent of one callback.</summary>
    internal readonly ref struct AudioScope
    {
        public void Dispose() => _callbackDepth--;
    }
}
