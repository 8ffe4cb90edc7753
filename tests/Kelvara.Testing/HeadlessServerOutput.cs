using Kelvara.Engine;

namespace Kelvara.Testing;

/// <summary>
/// An output whose sound server says which frame is heard, as a PulseAudio stream's does: it renders
/// the frames a test asks for and writes every one (nothing inferred from callback times), and the
/// frame heard now is what it rendered less its latency, less what the server played silence for (a
/// stall the stream waited out), give or take the report's jitter.
/// </summary>
public sealed class HeadlessServerOutput(int latencyFrames, int sampleRate = 48000) : IAudioOutputDevice, IServerTimedDevice
{
    private readonly float[] _block = new float[4096];
    private SoftwareMixer? _mixer;

    public string Description => "headless server output";
    public int BufferFrames => latencyFrames / 2;
    public double LatencySeconds => (double)latencyFrames / sampleRate;
    public bool IsLost => false;

    /// <summary>Frames the server played silence for, since start: the sound plays that much later.</summary>
    public long Silence { get; set; }

    /// <summary>Frames the server's report is off by, as two streams' reports disagree by a few.</summary>
    public double Jitter { get; set; }

    public ServerPosition Position => _mixer is { } mixer
        ? new(mixer.RenderedFrames - latencyFrames - Silence + Jitter, mixer.SecondsNow, true, sampleRate, 1)
        : default;

    public double? FrameAt(double seconds) => Position is { Reports: > 0 } position ? position.FrameAt(seconds) : null;

    public void Start(SoftwareMixer mixer) => _mixer = mixer;

    /// <summary>Renders the given frames (up to 4096) in one request.</summary>
    public void Render(int frames) => _mixer?.RenderCycle(_block.AsSpan(0, frames), 0, _mixer.SecondsNow);

    public void Dispose() => _mixer = null;
}
