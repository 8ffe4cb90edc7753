namespace Kelvara.Platform.Host;

/// <summary>A clock that moves only when told to: the headless host's virtual time.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    private double _now;
    private double _frameStart;

    public ManualClock()
        : this(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime LocalNow => start.AddSeconds(_now);
    public double Time => _frameStart;
    public float DeltaTime { get; private set; }

    /// <summary>Virtual seconds since start-up at this moment.</summary>
    public double Now => _now;

    public void Advance(double seconds) => _now += Math.Max(0, seconds);

    public void BeginFrame()
    {
        DeltaTime = (float)(_now - _frameStart);
        _frameStart = _now;
    }
}
