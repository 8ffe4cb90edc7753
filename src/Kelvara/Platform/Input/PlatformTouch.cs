using System.Numerics;

namespace Kelvara.Platform.Input;

/// <summary>A finger as the platform reports it: position in pixels with the origin at the bottom-left.</summary>
public readonly record struct PlatformTouch(int FingerId, Vector2 Position, TouchPhase Phase, int TapCount = 1);
