using Kelvara.Platform.Audio;

namespace Kelvara.Platform.Headless;

/// <summary>An output that renders exactly the frames a test asks for, in blocks, and can keep them.</summary>
public sealed class HeadlessAudioDevice(int channels, int blockFrames = 256) : IAudioOutputDevice
{
    private readonly float[] _block = new float[blockFrames * channels];
    private SoftwareMixer? _mixer;

    public string Description => "headless output";
    public int BlockFrames => blockFrames;

    /// <summary>When set, every rendered sample is appended here.</summary>
    public List<float>? Recording { get; set; }

    public void Start(SoftwareMixer mixer) => _mixer = mixer;

    /// <summary>Renders the given number of frames.</summary>
    public void Render(long frames)
    {
        if (_mixer is null)
        {
            return;
        }

        while (frames > 0)
        {
            var count = (int)Math.Min(frames, blockFrames);
            var block = _block.AsSpan(0, count * channels);
            _mixer.Render(block);
            Recording?.AddRange(block);
            frames -= count;
        }
    }

    public void Dispose() => _mixer = null;
}
