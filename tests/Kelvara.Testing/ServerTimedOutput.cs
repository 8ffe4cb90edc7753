using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Testing;

/// <summary>
/// The headless output as a sound server times it: besides its callbacks, the server says which frame
/// is heard now, exactly (the output plays its counter's frame n at n / rate seconds from the start).
/// </summary>
public sealed class ServerTimedOutput(HeadlessAudioDevice device, ManualClock clock, int sampleRate) : IAudioOutputDevice, IServerTimedDevice
{
    private double _startSeconds;

    public string Description => device.Description;
    public int BufferFrames => device.BufferFrames;
    public double LatencySeconds => device.LatencySeconds;
    public bool IsLost => device.IsLost;

    public ServerPosition Position => new((clock.Now - _startSeconds) * sampleRate, clock.Now, Running: true, sampleRate, Reports: 1);

    public void Start(SoftwareMixer mixer)
    {
        _startSeconds = mixer.SecondsNow;
        device.Start(mixer);
    }

    public double? FrameAt(double seconds) => Position.FrameAt(seconds);

    public void Dispose() => device.Dispose();
}
