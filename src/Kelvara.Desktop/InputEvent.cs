using System.Numerics;
using Kelvara.Platform.Input;

namespace Kelvara.Desktop;

/// <summary>One input event in the application's terms: position in pixels with the origin at the bottom-left.</summary>
internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, ulong Finger = 0, string? Text = null, KeyPress Key = default, float Wheel = 0);
