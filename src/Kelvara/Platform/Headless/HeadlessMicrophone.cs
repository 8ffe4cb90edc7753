using Kelvara.Platform.Audio;

namespace Kelvara.Platform.Headless;

/// <summary>A microphone that plays back a signal the test gives it (silence when none), looping it.</summary>
public sealed class HeadlessMicrophone(int blockFrames = 256) : IAudioInputDevice
{
    private readonly float[] _block = new float[blockFrames];
    private CaptureRing? _ring;
    private long _signalPosition;

    public string Description => "headless microphone";

    /// <summary>The mono signal the microphone hears, looped; null for silence.</summary>
    public float[]? Signal { get; set; }

    public void Start(CaptureRing ring) => _ring = ring;

    /// <summary>Captures the given number of frames into the ring.</summary>
    public void Capture(long frames)
    {
        if (_ring is null)
        {
            return;
        }

        while (frames > 0)
        {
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
            _ring.Write(block, 1);
            frames -= count;
        }
    }

    public void Dispose() => _ring = null;
}
