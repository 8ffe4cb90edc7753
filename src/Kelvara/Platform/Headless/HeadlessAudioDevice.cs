using Kelvara.Platform.Audio;

namespace Kelvara.Platform.Headless;

/// <summary>
/// An output that renders exactly the frames a test asks for, in blocks, and can keep them. Like a
/// real device it plays on its own clock: each block is asked for when the device has played the
/// frames before it, counted from when it started. It can drop frames (it plays silence it never asked
/// for), stop asking, or go away as the system would report it.
/// </summary>
public sealed class HeadlessAudioDevice(int channels, int blockFrames = 256) : IAudioOutputDevice
{
    private readonly float[] _block = new float[blockFrames * channels];
    private SoftwareMixer? _mixer;
    private double _startSeconds;
    private long _played;
    private long _dropping;

    public string Description => "headless output";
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
        if (_mixer is null || !IsAsking)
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
            _mixer.Render(block, _startSeconds + ((double)_played / _mixer.Clock.SampleRate));
            _played += count;
            Recording?.AddRange(block);
            frames -= count;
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

    public void Dispose() => _mixer = null;
}
