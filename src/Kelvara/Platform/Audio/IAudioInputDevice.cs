namespace Kelvara.Platform.Audio;

/// <summary>A microphone that pushes what it captures into a ring on its own thread.</summary>
public interface IAudioInputDevice : IDisposable
{
    string Description { get; }

    /// <summary>Starts capturing; each callback calls <see cref="CaptureRing.Write"/>.</summary>
    void Start(CaptureRing ring);
}
