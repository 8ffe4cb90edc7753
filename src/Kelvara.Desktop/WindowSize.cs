namespace Kelvara.Desktop;

/// <summary>A window size in window coordinates.</summary>
internal readonly record struct WindowSize(int Width, int Height);
