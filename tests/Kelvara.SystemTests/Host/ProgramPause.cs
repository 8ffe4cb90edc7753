using System.Diagnostics;
using System.Globalization;

namespace Kelvara.SystemTests.Host;

/// <summary>Stops this whole process (every thread, the audio ones too) for a while, as a loaded machine that does not schedule it does.</summary>
internal static class ProgramPause
{
    /// <summary>A shell stops this process and lets it go on: nothing in a stopped process could.</summary>
    public static void Stop(TimeSpan length)
    {
        var pid = Environment.ProcessId;
        var start = new ProcessStartInfo("sh") { ArgumentList = { "-c", string.Create(CultureInfo.InvariantCulture, $"kill -STOP {pid}; sleep {length.TotalSeconds:0.000}; kill -CONT {pid}") } };
        using var shell = Process.Start(start) ?? throw new InvalidOperationException("sh did not start");
        shell.WaitForExit();
    }
}
