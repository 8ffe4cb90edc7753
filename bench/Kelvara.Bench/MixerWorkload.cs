namespace Kelvara.Bench;

/// <summary>
/// The mixer's benchmark workloads: looping voices, plain, resampled, with a reverb per track, or
/// plain with a volume changed before every block (stamped commands, as a knob being turned).
/// </summary>
public enum MixerWorkload
{
    Pitch1,
    PitchHalf,
    ReverbPerTrack,
    VolumeChanges,
}
