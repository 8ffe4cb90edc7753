using Kelvara.Platform.Audio;
using Kelvara.Platform.Headless;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A microphone that hears the headless output a fixed number of frames late, as a speaker and a
/// microphone in one room do: it captures in device-sized blocks exactly the output frames rendered
/// so far, delayed, and silence before the first.
/// </summary>
public sealed class LoopbackMicrophone(HeadlessAudioDevice output, int outputChannels, int delayFrames, int blockFrames = 256) : IAudioInputDevice
{
    private readonly List<float> _rendered = output.Recording = [];
    private readonly float[] _block = new float[blockFrames];
    private CaptureRing? _ring;
    private long _captured;

    public string Description => $"loopback microphone, {delayFrames} frames late";

    public void Start(CaptureRing ring)
    {
        _ring = ring;
        _captured = _rendered.Count / outputChannels;
    }

    /// <summary>Captures up to the output's rendered frames; call after each advance of time.</summary>
    public void Capture()
    {
        if (_ring is null)
        {
            return;
        }

        var target = _rendered.Count / outputChannels;
        while (_captured < target)
        {
            var count = (int)Math.Min(target - _captured, blockFrames);
            for (var i = 0; i < count; i++)
            {
                var source = _captured + i - delayFrames;
                _block[i] = source < 0 ? 0 : _rendered[(int)(source * outputChannels)];
            }

            _ring.Write(_block.AsSpan(0, count), 1);
            _captured += count;
        }
    }

    public void Dispose() => _ring = null;
}
