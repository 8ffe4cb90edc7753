using Kelvara.Engine;

namespace Kelvara.Testing;

/// <summary>
/// A microphone whose sound server says which frame is captured now, as a PulseAudio recording stream's
/// does: every frame it is given goes into the ring, and the frame captured now is what it delivered
/// plus its latency.
/// </summary>
public sealed class HeadlessServerMicrophone(int latencyFrames, int sampleRate = 48000) : IAudioInputDevice, IServerTimedDevice
{
    private readonly float[] _block = new float[4096];
    private CaptureRing? _ring;
    private long _delivered;

    public string Description => "headless server microphone";
    public int BufferFrames => latencyFrames;
    public double LatencySeconds => (double)latencyFrames / sampleRate;
    public bool IsLost => false;

    public ServerPosition Position => _ring is { } ring
        ? new(_delivered + latencyFrames, ring.SecondsNow, true, sampleRate, 1)
        : default;

    public double? FrameAt(double seconds) => Position is { Reports: > 0 } position ? position.FrameAt(seconds) : null;

    public void Start(CaptureRing ring) => _ring = ring;

    /// <summary>Delivers the given frames (up to 4096) of silence in one offer.</summary>
    public void Capture(int frames)
    {
        if (_ring is { } ring)
        {
            _delivered = ring.WriteCycle(_block.AsSpan(0, frames), 0, ring.SecondsNow) + frames;
        }
    }

    public void Dispose() => _ring = null;
}
