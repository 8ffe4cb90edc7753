namespace Kelvara.Platform.Audio;

/// <summary>An output that pulls blocks from the mixer on its own thread.</summary>
public interface IAudioOutputDevice : IDisposable
{
    /// <summary>A short description for the log (driver and device).</summary>
    string Description { get; }

    /// <summary>Starts pulling blocks; each callback calls <see cref="SoftwareMixer.Render"/>.</summary>
    void Start(SoftwareMixer mixer);
}
