using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A microphone that hears the headless output a fixed number of frames late, as a speaker and a
/// microphone in one room do. Like a device it delivers whole blocks, each at the moment its last
/// frame has been heard; it refuses to hear output that has not been rendered yet. It listens from the
/// output frame rendered when it is made (what came before is silence to it).
/// </summary>
public sealed class LoopbackMicrophone(HeadlessPlatform platform, int delayFrames, int blockFrames = 256) : IAudioInputDevice
{
    private readonly int _outputChannels = platform.Audio.OutputChannels;
    private readonly int _sampleRate = platform.SampleRate;
    private readonly long _listeningFrom = (long)Math.Round(platform.Clock.Now * platform.SampleRate);
    private readonly List<float> _rendered = platform.Output.Recording = [];
    private readonly float[] _block = new float[blockFrames];
    private CaptureRing? _ring;
    private long _heard;

    public string Description { get; } = $"loopback microphone, {delayFrames} frames late";

    /// <summary>How late it hears the output from now on; growing, as when the sound server starts to hold more.</summary>
    public int DelayFrames { get; set; } = delayFrames;

    public int BufferFrames => blockFrames;

    public double LatencySeconds => 0;

    public bool IsLost => false;

    public void Start(CaptureRing ring)
    {
        _ring = ring;
        _heard = _listeningFrom + (_rendered.Count / _outputChannels);
    }

    /// <summary>Lets the clock run to the given time, delivering each block heard by then at its own time.</summary>
    public void RunUntil(ManualClock clock, double seconds)
    {
        while (_ring is not null && (double)(_heard + blockFrames) / _sampleRate <= seconds)
        {
            clock.Advance(((double)(_heard + blockFrames) / _sampleRate) - clock.Now);
            for (var i = 0; i < blockFrames; i++)
            {
                var source = _heard + i - DelayFrames - _listeningFrom;
                if (source * _outputChannels >= _rendered.Count)
                {
                    throw new InvalidOperationException($"output frame {source + _listeningFrom} is heard before it was rendered");
                }

                _block[i] = source < 0 ? 0 : _rendered[(int)(source * _outputChannels)];
            }

            _ring.Write(_block, 1);
            _heard += blockFrames;
        }
    }

    public void Dispose() => _ring = null;
}
