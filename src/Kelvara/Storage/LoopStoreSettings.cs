using Kelvara.Audio;

namespace Kelvara.Storage;

/// <summary>The saved settings of one loop.</summary>
public sealed class LoopStoreSettings
{
    public float MetronomeBPM { get; set; }
    public float MetronomeAccent { get; set; }
    public float Pitch { get; set; }

    /// <summary>One entry per track slot; null for a slot without audio; absent in converted loops.</summary>
    public TrackSettings?[]? TrackSettings { get; set; }

    /// <summary>
    /// Each slot's colour, in slot order, empty slots included; absent (all none) in loops saved before
    /// colours or without one. Kept apart from the track entries, which are absent for empty slots.
    /// </summary>
    public TrackColour[]? TrackColours { get; set; }
}
