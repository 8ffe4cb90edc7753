namespace Kelvara.Engine;

/// <summary>The latency ranges of a duplex device's ports, in frames: from the microphone to the capture port, and from the playback port to the speakers.</summary>
public readonly record struct DuplexLatency(int CaptureMin, int CaptureMax, int PlaybackMin, int PlaybackMax)
{
    /// <summary>How many frames the microphone's counter runs ahead of the output's for what is heard at one moment.</summary>
    public int RoundTrip => CaptureMax + PlaybackMax;
}
