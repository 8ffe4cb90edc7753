namespace Kelvara.Platform.Host;

/// <summary>The screen, which on the desktop is the window's drawable area.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }

    /// <summary>Keeps the display from sleeping for as long as the application runs.</summary>
    void KeepAwake();
}
