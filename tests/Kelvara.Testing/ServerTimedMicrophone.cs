using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Testing;

/// <summary>
/// The headless microphone as a sound server times it: besides its callbacks, however late they come,
/// the server says which frame is captured now, exactly, on the ring's counter (the microphone's own
/// frame, at its own clock, moved by what the ring's resampling moved its counter by).
/// </summary>
public sealed class ServerTimedMicrophone(HeadlessMicrophone microphone, ManualClock clock, int sampleRate) : IAudioInputDevice, IServerTimedDevice
{
    private CaptureRing? _ring;

    public string Description => microphone.Description;
    public int BufferFrames => microphone.BufferFrames;
    public double LatencySeconds => microphone.LatencySeconds;
    public bool IsLost => microphone.IsLost;

    public ServerPosition Position
        => new((clock.Now * sampleRate * (1 + (microphone.ClockPpm / 1e6))) + (_ring?.ResampledLead ?? 0), clock.Now, Running: true, sampleRate, Reports: 1);

    public void Start(CaptureRing ring)
    {
        _ring = ring;
        microphone.Start(ring);
    }

    public double? FrameAt(double seconds) => Position.FrameAt(seconds);

    public void Dispose() => microphone.Dispose();
}
