namespace Kelvara.Engine;

/// <summary>
/// Stands in for a missing microphone: the ring's write position moves on with the output, over
/// silence, so that recording still measures time.
/// </summary>
internal sealed class SilentInputDevice(SoftwareMixer mixer) : IAudioInputDevice
{
    private OutputMixTap? _tap;

    public string Description => "silence (no microphone)";
    public int BufferFrames => SoftwareMixer.BLOCK_FRAMES;
    public double LatencySeconds => 0;
    public bool IsLost => false;

    public void Start(CaptureRing ring)
    {
        _tap = (block, channels, _) => ring.WriteSilence(block.Length / channels);
        mixer.Taps.Add(_tap);
    }

    public void Dispose()
    {
        if (_tap is not null)
        {
            mixer.Taps.Remove(_tap);
            _tap = null;
        }
    }
}
