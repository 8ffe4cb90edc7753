using Kelvara.Engine;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>The capture side of the JACK device, for the engine's input: its port is read in the device's cycle.</summary>
internal sealed class JackCapture(JackAudioDevice device) : IAudioInputDevice
{
    public string Description => device.CaptureDescription;

    public int BufferFrames => device.BufferFrames;

    public double LatencySeconds => (double)device.Latency.CaptureMax / device.SampleRate;

    public bool IsLost => device.IsLost;

    public void Start(CaptureRing ring) => device.StartCapture(ring);

    // The client closes with the device: the output side owns it.
    public void Dispose() => device.StopCapture();
}
