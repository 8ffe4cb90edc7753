namespace Kelvara.Platform;

/// <summary>The microphone's ring: written only by the capture callback, read by the main thread.</summary>
public sealed class CaptureRing
{
    internal CaptureRing()
    {
        throw new NotImplementedException();
    }

    /// <summary>The rate the input device must deliver.</summary>
    public int Frequency => throw new NotImplementedException();

    /// <summary>Capture thread: appends interleaved frames (the first channel is kept) and advances the write position.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int channels) => throw new NotImplementedException();
}
