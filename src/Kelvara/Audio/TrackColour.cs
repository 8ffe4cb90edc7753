namespace Kelvara.Audio;

/// <summary>
/// A loop slot's colour, so that a player finds "the bass" at a glance. It belongs to the slot, not to
/// the audio in it: clearing, merging into, undoing and redoing keep it.
/// </summary>
public enum TrackColour
{
    /// <summary>The theme's own look.</summary>
    NONE,
    RED,
    ORANGE,
    YELLOW,
    GREEN,
    BLUE,
    PURPLE,
}
