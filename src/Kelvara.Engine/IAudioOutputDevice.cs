namespace Kelvara.Engine;

/// <summary>An output that pulls blocks from the mixer on its own thread.</summary>
public interface IAudioOutputDevice : IDisposable
{
    /// <summary>A short description for the log (driver and device).</summary>
    string Description { get; }

    /// <summary>Frames per device buffer.</summary>
    int BufferFrames { get; }

    /// <summary>How long a rendered frame takes to reach the device's output, as far as the device tells.</summary>
    double LatencySeconds { get; }

    /// <summary>The system said the device went away; it plays no more.</summary>
    bool IsLost { get; }

    /// <summary>Starts pulling blocks; each callback calls <see cref="SoftwareMixer.Render(Span{float})"/>.</summary>
    void Start(SoftwareMixer mixer);
}
