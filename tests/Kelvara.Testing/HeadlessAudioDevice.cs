using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Testing;

/// <summary>
/// An output that renders exactly the frames a test asks for, in blocks, and can keep them. Like a
/// real device it plays on its own clock: each block is asked for when the device has played the
/// frames before it, counted from when it started. Or it asks as SDL's alsa device does through a
/// sound server, in bursts ahead of what it plays (<see cref="AskInBursts"/>). It can drop frames (it
/// plays silence it never asked for), stop asking, or go away as the system would report it.
/// </summary>
public sealed class HeadlessAudioDevice(int channels, int blockFrames = 256) : IAudioOutputDevice
{
    // As measured through PulseAudio: the device thread wakes a little more often than a block
    // plays, and its buffer holds this many blocks.
    private const double BURST_WAKE_SECONDS = 0.00505;
    private const int BURST_BUFFER_BLOCKS = 3;

    private readonly float[] _block = new float[blockFrames * channels];
    private SoftwareMixer? _mixer;
    private double _startSeconds;
    private long _played;
    private long _dropping;
    private double _nextWake = double.NaN;

    public string Description { get; set; } = "headless output";
    public int BlockFrames => blockFrames;
    public int BufferFrames => blockFrames;
    public double LatencySeconds { get; set; }
    public bool IsLost { get; private set; }

    /// <summary>False once the device stopped asking for frames.</summary>
    public bool IsAsking { get; private set; } = true;

    /// <summary>When set, every rendered sample is appended here.</summary>
    public List<float>? Recording { get; set; }

    public void Start(SoftwareMixer mixer)
    {
        _startSeconds = mixer.SecondsNow;
        _mixer = mixer;
    }

    /// <summary>Renders the given number of frames.</summary>
    public void Render(long frames)
    {
        // Read once: the engine may close the device on its device thread meanwhile.
        var mixer = Volatile.Read(ref _mixer);
        if (mixer is null || !IsAsking)
        {
            return;
        }

        while (frames > 0)
        {
            if (_dropping > 0)
            {
                var dropped = Math.Min(_dropping, frames);
                _dropping -= dropped;
                _played += dropped;
                Recording?.AddRange(new float[dropped * channels]);
                frames -= dropped;
                continue;
            }

            var count = (int)Math.Min(frames, blockFrames);
            var block = _block.AsSpan(0, count * channels);
            mixer.Render(block, _startSeconds + ((double)_played / mixer.Clock.SampleRate));
            _played += count;
            Recording?.AddRange(block);
            frames -= count;
        }
    }

    /// <summary>
    /// Lets the clock run to the given time, asking for blocks as SDL's alsa device does through a
    /// sound server: the device thread wakes every 5.05 ms and asks for a block, at that moment, when
    /// its buffer has room beside what it has not played yet. So it runs ahead of what it plays in
    /// quick callbacks until the buffer is full, then waits out a gap of two wake-ups.
    /// </summary>
    public void AskInBursts(ManualClock clock, double seconds)
    {
        if (double.IsNaN(_nextWake))
        {
            _nextWake = clock.Now;
        }

        while (_mixer is not null && IsAsking && _nextWake <= seconds)
        {
            clock.Advance(_nextWake - clock.Now);
            var played = (long)((clock.Now - _startSeconds) * _mixer.Clock.SampleRate);
            while (_played + blockFrames - played <= BURST_BUFFER_BLOCKS * blockFrames)
            {
                var block = _block.AsSpan();
                _mixer.Render(block, clock.Now);
                _played += blockFrames;
                Recording?.AddRange(block);
            }

            _nextWake += BURST_WAKE_SECONDS;
        }
    }

    /// <summary>The next frames the device plays are silence it never asked the mixer for, as in an underrun.</summary>
    public void Drop(long frames) => _dropping += Math.Max(0, frames);

    /// <summary>The device stops asking for frames; when <paramref name="reported"/>, the system also says it went away.</summary>
    public void Lose(bool reported)
    {
        IsAsking = false;
        IsLost = reported;
    }

    public void Dispose() => Volatile.Write(ref _mixer, null);
}
