using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Device thread: maps a device's frame counter to the monotonic clock (<see cref="ClockLine"/>), and
/// tells a dropout (the device counted fewer frames than the time that passed) from callback jitter.
/// The frames a dropout lost are added to the counter by the caller, so the counter keeps the clock's
/// time whatever the device manages to deliver. What the main thread reads runs along the early edge
/// of the callbacks instead, which a late wake-up or a burst does not move. The rules, each in a method
/// of its own: what a new output lost (<see cref="NewOutput"/>), lateness no buffer holds
/// (<see cref="LostAtOnce"/>), lateness that passes or stays (<see cref="Lateness"/>,
/// <see cref="HeldLate"/>), and what a microphone cannot have lost (<see cref="Drop"/>).
/// </summary>
internal sealed class DeviceClock
{
    // Real device clocks run within a few hundred parts per million of their nominal rate.
    internal const double MAX_RATE_ERROR = 0.002;

    // Lateness a late wake-up of the device thread explains, beyond a block; past both, possibly lost.
    private const double JITTER_SECONDS = 0.001;

    // Lateness beyond both no device buffer holds: the frames were lost, without waiting for more callbacks.
    private const int LOST_AT_ONCE_BLOCKS = 8;
    private const double LOST_AT_ONCE_SECONDS = 0.1;

    // Lateness that lasts this many callbacks is a shift, not jitter: the device lost the frames.
    private const int LATE_CALLBACKS = 8;

    // A microphone loses frames only once it was not read for longer than its buffer, which holds two
    // blocks at least, and then it loses that many at least; a shorter lateness that stays is the sound
    // server handing its blocks over later.
    private const int MICROPHONE_BUFFER_BLOCKS = 2;

    private readonly double _nominal;
    private readonly EdgeLine _edge;
    private readonly ClockLine _line;
    private readonly bool _output;
    private int _deviceChanged;
    private double _lastSeconds;
    private int _lateCallbacks;
    private double _firstLate;
    private double _leastBehind;
    private int _slowCallbacks;
    private double _leastSlow;
    private long _dropouts;
    private long _lostFrames;
    private long _skippedFrames;

    /// <summary>
    /// An output asks for its frames before they play, so its published line runs through the first
    /// frame of each block (the one due when the callback came); a microphone delivers frames once they
    /// were heard, so its line runs through the last frame delivered.
    /// </summary>
    public DeviceClock(int sampleRate, bool output)
    {
        _output = output;
        SampleRate = Math.Max(1, sampleRate);
        _nominal = 1.0 / SampleRate;
        _line = new ClockLine(SampleRate);
        _edge = new EdgeLine(SampleRate);
    }

    /// <summary>The device's nominal rate.</summary>
    public int SampleRate { get; }

    /// <summary>What the main thread reads: the counter and the clock line as of the last callback.</summary>
    public CallbackStamp Stamp { get; } = new();

    /// <summary>Dropouts detected since start.</summary>
    public long Dropouts => Volatile.Read(ref _dropouts);

    /// <summary>Frames lost in those dropouts.</summary>
    public long LostFrames => Volatile.Read(ref _lostFrames);

    /// <summary>Frames a device that counts its own frames said it passed over.</summary>
    public long SkippedFrames => Volatile.Read(ref _skippedFrames);

    /// <summary>
    /// The frames the device lost, at a callback at <paramref name="seconds"/> where its counter stands
    /// at <paramref name="frames"/>; zero while it keeps time. Moves the loop on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public long Lost(long frames, double seconds, int blockFrames)
    {
        var changed = Interlocked.Exchange(ref _deviceChanged, 0) != 0;
        if (changed)
        {
            _edge.Reset();
        }

        var gap = seconds - _lastSeconds;
        _lastSeconds = seconds;
        if (!_line.IsLocked)
        {
            _line.Lock(frames, seconds);
            return 0;
        }

        var block = Math.Max(1, blockFrames);
        var expected = _line.Expected(frames);
        var late = seconds - expected;
        if (changed && _output)
        {
            return NewOutput(frames, seconds, expected, late, block);
        }

        if (LostAtOnce(changed, late, block))
        {
            return Drop(frames, expected, Behind(frames, seconds, late), block);
        }

        return Lateness(frames, seconds, gap, expected, late, block);
    }

    /// <summary>
    /// Device thread, for a device that counts its frames itself: the frames it says it passed over (a
    /// server's overrun). They are counted apart from dropouts: the device's own count moves on over
    /// them, so nothing moves against what was played, which a dropout that <see cref="Lost"/> finds may.
    /// </summary>
    public long Skipped(long frames)
    {
        if (frames > 0)
        {
            Volatile.Write(ref _skippedFrames, _skippedFrames + frames);
        }

        return Math.Max(0, frames);
    }

    /// <summary>
    /// Device thread, for a device whose sound server says it ran dry (or overran) itself: one dropout of
    /// the frames it says, counted as one found by <see cref="Lost"/> is, or more frames of the last one
    /// when it <paramref name="continues"/>; the counter does not move, as the server keeps its own.
    /// </summary>
    [AudioThread]
    public void Told(long lostFrames, bool continues)
    {
        Volatile.Write(ref _dropouts, _dropouts + (continues ? 0 : 1));
        Volatile.Write(ref _lostFrames, _lostFrames + Math.Max(0, lostFrames));
    }

    /// <summary>Main thread, before another device calls back: where the last one stood says nothing of the next.</summary>
    public void DeviceChanged() => Volatile.Write(ref _deviceChanged, 1);

    /// <summary>
    /// Publishes the counter after the callback's frames, and the line along the callbacks' early edge;
    /// <paramref name="now"/> is when the callback returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public void Publish(long frames, int blockFrames, double callbackSeconds, double now)
    {
        var through = _output ? frames - blockFrames : frames;
        _edge.Observe(through, callbackSeconds, frames, now);
        Stamp.Publish(frames, blockFrames, through, _edge.SecondsAt(through), 1 / _edge.FramesPerSecond, callbackSeconds);
    }

    // Output loss at a change of device: what the last output left unplayed, while the next one was
    // being opened, is lost, so the loop keeps the clock's time across the change. (A new microphone's
    // lateness is its own latency.)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private long NewOutput(long frames, double seconds, double expected, double late, int block)
    {
        _lateCallbacks = 0;
        if (late * SampleRate >= 1)
        {
            return Drop(frames, expected, late / _line.SecondsPerFrame, block);
        }

        _line.MoveTo(frames, seconds);
        return 0;
    }

    // Lateness beyond what any device buffer holds is a loss at once. A microphone that was not read
    // keeps what it heard, unless its buffer overran: whether it lost frames shows only once it has
    // caught up, so for a microphone this holds only just after a change of device.
    private bool LostAtOnce(bool changed, double late, int block)
        => (_output || changed) && late > Math.Max(LOST_AT_ONCE_BLOCKS * block * _nominal, LOST_AT_ONCE_SECONDS);

    // Less than a block late for good is a change in the device's latency, not a loss: a device that
    // lost frames missed at least a period of its buffer.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private long Lateness(long frames, double seconds, double gap, double expected, double late, int block)
    {
        var allowance = JITTER_SECONDS + (block * _nominal);
        if (late < -allowance)
        {
            // A device asks early only when the line lags behind it (it filled its buffer at the start,
            // or its latency shrank): the line moves to where the device is.
            _lateCallbacks = 0;
            _line.MoveTo(frames, seconds);
            return 0;
        }

        // Callbacks that keep coming more than half the allowance late, some of them within it, tell a
        // latency that grew by less than a dropout: the line moves to the least of it.
        _slowCallbacks = late > allowance / 2 ? _slowCallbacks + 1 : 0;
        _leastSlow = _slowCallbacks == 1 ? late : Math.Min(_leastSlow, late);

        if (late > allowance)
        {
            return HeldLate(frames, seconds, gap, expected, late, block);
        }

        _lateCallbacks = 0;
        if (_slowCallbacks >= LATE_CALLBACKS)
        {
            _slowCallbacks = 0;
            _line.MoveTo(frames, expected + _leastSlow);
            return 0;
        }

        _line.Learn(frames, expected, late, block, allowance);
        return 0;
    }

    // Held apart from the loop until it is known whether the lateness passes or stays. After a late
    // wake-up the device catches up in quick callbacks, each less late than the last; one that falls a
    // block further behind than it first was (more than jitter moves a callback) is losing frames now.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private long HeldLate(long frames, double seconds, double gap, double expected, double late, int block)
    {
        var first = _lateCallbacks == 0;
        var behind = Behind(frames, seconds, late);
        _firstLate = first ? late : _firstLate;
        _leastBehind = first ? behind : Math.Min(_leastBehind, behind);
        if (late > _firstLate + (block * _nominal))
        {
            return Drop(frames, expected, behind, block);
        }

        // A callback that comes right after the last one is the device catching up, which says nothing
        // yet of whether the lateness stays.
        var paced = first || gap > block * _nominal / 2;
        if ((_lateCallbacks += paced ? 1 : 0) < LATE_CALLBACKS)
        {
            _line.MoveTo(frames, expected);
            return 0;
        }

        // Late for good: what stays is at most the least of it, as jitter only adds to lateness.
        return Drop(frames, expected, _leastBehind, block);
    }

    // How many frames the device is behind: measured from the early edge of its callbacks, where one
    // that came on time lies exactly, or from the line before the edge has seen one.
    private double Behind(long frames, double seconds, double late)
        => _edge.HasEdge ? _edge.FrameAt(seconds) - frames : late / _line.SecondsPerFrame;

    // Counts the loss, unless the edge says nothing was lost or a microphone cannot have lost it (less
    // than its buffer): then the line was off, and moves to where the device is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private long Drop(long frames, double expected, double behind, int block)
    {
        _lateCallbacks = 0;
        _slowCallbacks = 0;
        var lost = (long)Math.Round(behind);
        if (lost < 1 || (!_output && lost < MICROPHONE_BUFFER_BLOCKS * block))
        {
            _line.MoveTo(frames, expected + (behind * _line.SecondsPerFrame));
            return 0;
        }

        _line.Skip(frames, expected, lost);
        Volatile.Write(ref _dropouts, _dropouts + 1);
        Volatile.Write(ref _lostFrames, _lostFrames + lost);
        return lost;
    }
}
