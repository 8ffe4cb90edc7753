namespace Kelvara.Engine;

/// <summary>A microphone that pushes what it captures into a ring on its own thread.</summary>
public interface IAudioInputDevice : IDisposable
{
    string Description { get; }

    /// <summary>Frames per device buffer.</summary>
    int BufferFrames { get; }

    /// <summary>How long a sound takes from the device's input to the ring, as far as the device tells.</summary>
    double LatencySeconds { get; }

    /// <summary>The system said the device went away; it captures no more.</summary>
    bool IsLost { get; }

    /// <summary>Starts capturing; each callback calls <see cref="CaptureRing.Write(ReadOnlySpan{float}, int)"/>.</summary>
    void Start(CaptureRing ring);
}
