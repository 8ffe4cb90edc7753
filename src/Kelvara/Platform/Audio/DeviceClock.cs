using System.Runtime.CompilerServices;

namespace Kelvara.Platform.Audio;

/// <summary>
/// Device thread: maps a device's frame counter to the monotonic clock with a second-order
/// delay-locked loop, and tells a dropout (the device counted fewer frames than the time that passed)
/// from callback jitter. The frames a dropout lost are added to the counter by the caller, so the
/// counter keeps the clock's time whatever the device manages to deliver.
/// </summary>
internal sealed class DeviceClock
{
    // Slow enough to smooth callback jitter, fast enough to follow a device clock that runs off.
    private const double BANDWIDTH_HZ = 0.5;

    // Real device clocks run within a few hundred parts per million of their nominal rate.
    private const double MAX_RATE_ERROR = 0.002;

    // Lateness a late wake-up of the device thread explains, beyond a block; past both, possibly lost.
    private const double JITTER_SECONDS = 0.001;

    // Lateness beyond this many blocks (plus a wake-up) cannot be buffered: frames were lost.
    private const int LOST_AT_ONCE_BLOCKS = 2;
    private const double LOST_AT_ONCE_SECONDS = 0.004;

    // Lateness that lasts this many callbacks is a shift, not jitter: the device lost the frames.
    private const int LATE_CALLBACKS = 8;

    private readonly double _nominal;
    private bool _locked;
    private long _anchorFrames;
    private double _anchorSeconds;
    private double _secondsPerFrame;
    private int _lateCallbacks;
    private double _lateness;
    private long _moves;
    private long _dropouts;
    private long _lostFrames;

    public DeviceClock(int sampleRate)
    {
        SampleRate = Math.Max(1, sampleRate);
        _nominal = 1.0 / SampleRate;
        _secondsPerFrame = _nominal;
    }

    /// <summary>The device's nominal rate.</summary>
    public int SampleRate { get; }

    /// <summary>What the main thread reads: the counter and the clock line as of the last callback.</summary>
    public CallbackStamp Stamp { get; } = new();

    /// <summary>Dropouts detected since start.</summary>
    public long Dropouts => Volatile.Read(ref _dropouts);

    /// <summary>Frames lost in those dropouts.</summary>
    public long LostFrames => Volatile.Read(ref _lostFrames);

    /// <summary>
    /// The frames the device lost, at a callback at <paramref name="seconds"/> where its counter stands
    /// at <paramref name="frames"/>; zero while it keeps time. Moves the loop on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public long Lost(long frames, double seconds, int blockFrames)
    {
        if (!_locked)
        {
            _locked = true;
            _anchorFrames = frames;
            _anchorSeconds = seconds;
            return 0;
        }

        var block = Math.Max(1, blockFrames);
        var expected = _anchorSeconds + ((frames - _anchorFrames) * _secondsPerFrame);
        var late = seconds - expected;
        if (late > (LOST_AT_ONCE_BLOCKS * block * _nominal) + LOST_AT_ONCE_SECONDS)
        {
            return Drop(frames, expected, late);
        }

        // Less than a block late for good is a change in the device's latency, not a loss: a device
        // that lost frames missed at least a period of its buffer.
        var allowance = JITTER_SECONDS + (block * _nominal);
        if (late < -allowance)
        {
            // A device asks early only when the line lags behind it (it filled its buffer at the start,
            // or its latency shrank): the line moves to where the device is.
            _lateCallbacks = 0;
            _anchorFrames = frames;
            _anchorSeconds = seconds;
            _moves++;
            return 0;
        }

        if (late > allowance)
        {
            // Held apart from the loop until it is known whether the lateness passes or stays.
            _lateness = (_lateCallbacks == 0 ? 0 : _lateness) + late;
            if (++_lateCallbacks < LATE_CALLBACKS)
            {
                _anchorFrames = frames;
                _anchorSeconds = expected;
                return 0;
            }

            return Drop(frames, expected, _lateness / LATE_CALLBACKS);
        }

        _lateCallbacks = 0;
        if (late > allowance / 4)
        {
            // Neither in time nor surely lost: the line learns nothing from it.
            _anchorFrames = frames;
            _anchorSeconds = expected;
            return 0;
        }

        var omega = 2 * Math.PI * BANDWIDTH_HZ * block * _nominal;
        _anchorFrames = frames;
        // The line moves no faster than a real clock can run off, so frames that a device keeps
        // failing to ask for show as lateness instead of slowing the loop.
        var most = MAX_RATE_ERROR * block * _nominal;
        _anchorSeconds = expected + Math.Clamp(Math.Sqrt(2) * omega * late, -most, most);
        _secondsPerFrame = Math.Clamp(_secondsPerFrame + (omega * omega * late / block), _nominal * (1 - MAX_RATE_ERROR), _nominal * (1 + MAX_RATE_ERROR));
        return 0;
    }

    /// <summary>Publishes the counter after the callback's frames, and the clock line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Publish(long frames, int blockFrames, double callbackSeconds)
        => Stamp.Publish(frames, blockFrames, _anchorFrames, _anchorSeconds, _secondsPerFrame, callbackSeconds, _moves, _lateCallbacks > 0);

    private long Drop(long frames, double expected, double late)
    {
        var lost = Math.Max(1, (long)Math.Round(late / _secondsPerFrame));
        _lateCallbacks = 0;
        _moves++;
        _anchorFrames = frames + lost;
        _anchorSeconds = expected + (lost * _secondsPerFrame);
        Volatile.Write(ref _dropouts, _dropouts + 1);
        Volatile.Write(ref _lostFrames, _lostFrames + lost);
        return lost;
    }
}
