using System.Diagnostics;

namespace Kelvara.Platform.Host;

/// <summary>The real clocks.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();

    public DateTime LocalNow => DateTime.Now;
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since start-up at this moment, for threads that are not the main thread.</summary>
    public double Now => _sinceStart.Elapsed.TotalSeconds;

    public void BeginFrame()
    {
        var now = Now;
        DeltaTime = (float)(now - Time);
        Time = now;
    }
}
