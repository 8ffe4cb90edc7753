using Kelvara.Platform.Audio;

namespace Kelvara.Platform.Headless;

/// <summary>
/// A microphone that plays back a signal the test gives it (silence when none), looping it. Like a
/// real device it delivers on its own clock: each block when its last frame was captured, counted from
/// when it started. It can lose frames (an overrun) and go away.
/// </summary>
public sealed class HeadlessMicrophone(int blockFrames = 256) : IAudioInputDevice
{
    private readonly float[] _block = new float[blockFrames];
    private CaptureRing? _ring;
    private double _startSeconds;
    private long _captured;
    private long _signalPosition;
    private long _dropping;

    public string Description => "headless microphone";
    public int BufferFrames => blockFrames;
    public double LatencySeconds { get; set; }
    public bool IsLost { get; private set; }

    /// <summary>The mono signal the microphone hears, looped; null for silence.</summary>
    public float[]? Signal { get; set; }

    public void Start(CaptureRing ring)
    {
        _startSeconds = ring.SecondsNow;
        _ring = ring;
    }

    /// <summary>Captures the given number of frames into the ring.</summary>
    public void Capture(long frames)
    {
        if (_ring is null || IsLost)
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
                _captured += dropped;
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
            _captured += count;
            _ring.Write(block, 1, _startSeconds + ((double)_captured / _ring.Frequency));
            frames -= count;
        }
    }

    /// <summary>The next frames the device hears are lost, as in an overrun.</summary>
    public void Drop(long frames) => _dropping += Math.Max(0, frames);

    /// <summary>The system says the device went away; it delivers no more.</summary>
    public void Lose() => IsLost = true;

    public void Dispose() => _ring = null;
}
