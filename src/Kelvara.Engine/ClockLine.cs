using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Device thread: the line a device clock keeps, its frame counter mapped to the monotonic clock. It is
/// fitted by a second-order delay-locked loop to callbacks that came in time, and moved outright where
/// the loss rules say the device is; after a dropout it learns nothing for a while.
/// </summary>
internal sealed class ClockLine(int sampleRate)
{
    // Slow enough to smooth callback jitter, fast enough to follow a device clock that runs off.
    private const double BANDWIDTH_HZ = 0.5;

    // After a dropout the line learns nothing for this many callbacks: a device that keeps dropping
    // (one that asks for less than real time) must not slow the loop down to its own pace.
    private const int SETTLING_CALLBACKS = 64;

    private readonly double _nominal = 1.0 / sampleRate;
    private long _anchorFrames;
    private double _anchorSeconds;
    private int _settling;

    /// <summary>False until the first callback put the line through itself.</summary>
    public bool IsLocked { get; private set; }

    public double SecondsPerFrame { get; private set; } = 1.0 / sampleRate;

    /// <summary>The first callback: the line runs through it.</summary>
    public void Lock(long frames, double seconds)
    {
        IsLocked = true;
        MoveTo(frames, seconds);
    }

    /// <summary>When the line says the counter reaches the frames.</summary>
    public double Expected(long frames) => _anchorSeconds + ((frames - _anchorFrames) * SecondsPerFrame);

    /// <summary>Puts the line through the frames at the given time, its rate unchanged.</summary>
    public void MoveTo(long frames, double seconds)
    {
        _anchorFrames = frames;
        _anchorSeconds = seconds;
    }

    /// <summary>The device lost frames: the counter takes them in, and the line settles before it learns again.</summary>
    public void Skip(long frames, double expected, long lost)
    {
        _settling = SETTLING_CALLBACKS;
        MoveTo(frames + lost, expected + (lost * SecondsPerFrame));
    }

    /// <summary>
    /// A callback within the allowance: one neither in time nor surely lost, or one just after a
    /// dropout, teaches nothing; the rest move the line and its rate towards it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public void Learn(long frames, double expected, double late, int block, double allowance)
    {
        if (late > allowance / 4 || (_settling > 0 && _settling-- > 0))
        {
            MoveTo(frames, expected);
            return;
        }

        var omega = 2 * Math.PI * BANDWIDTH_HZ * block * _nominal;
        _anchorFrames = frames;
        // The line moves no faster than a real clock can run off, so frames that a device keeps
        // failing to ask for show as lateness instead of slowing the loop.
        var most = DeviceClock.MAX_RATE_ERROR * block * _nominal;
        _anchorSeconds = expected + Math.Clamp(Math.Sqrt(2) * omega * late, -most, most);
        SecondsPerFrame = Math.Clamp(SecondsPerFrame + (omega * omega * late / block), _nominal * (1 - DeviceClock.MAX_RATE_ERROR), _nominal * (1 + DeviceClock.MAX_RATE_ERROR));
    }
}
