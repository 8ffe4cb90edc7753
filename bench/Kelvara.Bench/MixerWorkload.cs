namespace Kelvara.Bench;

/// <summary>The mixer's benchmark workloads: looping voices, plain, resampled, or with a reverb per track.</summary>
public enum MixerWorkload
{
    Pitch1,
    PitchHalf,
    ReverbPerTrack,
}
