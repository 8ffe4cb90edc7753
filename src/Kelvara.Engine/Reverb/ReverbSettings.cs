namespace Kelvara.Engine.Reverb;

/// <summary>
/// What the main thread hands to the audio thread: immutable, published whole. <see cref="Version"/>
/// changes whenever <see cref="Parameters"/> do, so the audio thread tells a new room from a new level
/// without comparing every field.
/// </summary>
internal sealed record ReverbSettings(ReverbParameters Parameters, int Version, bool Enabled, float LateReverbGain);
