using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Testing;

/// <summary>
/// A microphone that plays back a signal the test gives it (silence when none), looping it. Like a
/// real device it delivers whole blocks of its own size, each once it has been heard: most callbacks
/// come at once, others late by up to most of a block, so a main-thread frame finds the capture
/// anywhere in a block and some way behind what has been heard. Its clock may run off the output's, as
/// a USB microphone's does. It can lose frames (an overrun) and go away.
/// </summary>
public sealed class HeadlessMicrophone(int blockFrames = 256, int sampleRate = 48000) : IAudioInputDevice
{
    // A quarter of the callbacks come on time; the others late by up to this part of a block.
    private const double ON_TIME_SHARE = 0.25;
    private const double MOST_LATENESS = 0.9;

    // The same lateness in every run, so that a failure comes back.
    private const int SEED = 1;

    private readonly float[] _block = new float[blockFrames];
    private readonly Random _lateness = new(SEED);
    private CaptureRing? _ring;
    private long _signalPosition;
    private double _nextCallback = double.NaN;
    private long _dropping;

    public string Description { get; set; } = "headless microphone";

    public int BlockFrames => blockFrames;
    public int BufferFrames => blockFrames;
    public double LatencySeconds { get; set; }
    public bool IsLost { get; private set; }

    /// <summary>Added to every later callback's time, as when the device's latency grows while it runs.</summary>
    public double AddedLatenessSeconds { get; set; }

    /// <summary>
    /// How much later still its callbacks come at a time, as through a sound server whose buffers fill
    /// and drain: nothing heard moves, only when it is handed over.
    /// </summary>
    public Func<double, double>? LatenessAt { get; set; }

    /// <summary>How many parts per million its clock runs faster than its nominal rate (slower when negative).</summary>
    public double ClockPpm { get; set; }

    /// <summary>
    /// The mono signal the microphone hears, looped; null for silence. Frame i is heard at
    /// i / (rate × (1 + <see cref="ClockPpm"/> / 10⁶)) seconds.
    /// </summary>
    public float[]? Signal { get; set; }

    public void Start(CaptureRing ring) => _ring = ring;

    /// <summary>Lets the clock run to the given time, delivering each block heard by then at its own callback time.</summary>
    public void RunUntil(ManualClock clock, double seconds)
    {
        while (_ring is not null && !IsLost)
        {
            if (double.IsNaN(_nextCallback))
            {
                _nextCallback = CallbackTime();
            }

            if (_nextCallback > seconds)
            {
                return;
            }

            clock.Advance(_nextCallback - clock.Now);
            _nextCallback = double.NaN;
            Capture(blockFrames);
        }
    }

    /// <summary>Captures the given number of frames into the ring now, in blocks.</summary>
    public void Capture(long frames)
    {
        // Read once: the engine may close the device on its device thread meanwhile.
        var ring = Volatile.Read(ref _ring);
        if (ring is null)
        {
            return;
        }

        while (frames > 0)
        {
            if (_dropping > 0)
            {
                var dropped = Math.Min(_dropping, frames);
                _dropping -= dropped;
                _signalPosition += dropped;
                frames -= dropped;
                continue;
            }

            var count = (int)Math.Min(frames, blockFrames);
            var block = _block.AsSpan(0, count);
            var signal = Signal;
            if (signal is { Length: > 0 })
            {
                for (var i = 0; i < count; i++)
                {
                    block[i] = signal[(int)((_signalPosition + i) % signal.Length)];
                }
            }
            else
            {
                block.Clear();
            }

            _signalPosition += count;
            ring.Write(block, 1);
            frames -= count;
        }
    }

    /// <summary>The next frames the device hears are lost, as in an overrun.</summary>
    public void Drop(long frames) => _dropping += Math.Max(0, frames);

    /// <summary>The system says the device went away; it delivers no more.</summary>
    public void Lose() => IsLost = true;

    public void Dispose() => Volatile.Write(ref _ring, null);

    // The next block has been heard once its last frame has; its callback comes then or a little later.
    private double CallbackTime()
    {
        var heard = ((_signalPosition + blockFrames) / (sampleRate * (1 + (ClockPpm / 1e6)))) + AddedLatenessSeconds;
        heard += LatenessAt?.Invoke(heard) ?? 0;
        if (_lateness.NextDouble() < ON_TIME_SHARE)
        {
            return heard;
        }

        return heard + (_lateness.NextDouble() * MOST_LATENESS * blockFrames / sampleRate);
    }
}
