namespace Kelvara.Engine;

/// <summary>A device's frame counter at a moment on the engine's monotonic clock.</summary>
internal readonly record struct DevicePosition(double Frames, double Seconds);
