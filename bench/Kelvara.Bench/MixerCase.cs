namespace Kelvara.Bench;

/// <summary>A mixer workload with its number of looping voices; voice i plays signal i mod 7, as in the OpenAL Soft baseline.</summary>
public readonly record struct MixerCase(MixerWorkload Workload, int Voices)
{
    public const int TRACKS_AND_METRONOME = 7;

    /// <summary>The workloads with six tracks and a metronome, then the plain mix at 1, 6, 24 and 96 voices.</summary>
    public static IEnumerable<MixerCase> All =>
    [
        new(MixerWorkload.Pitch1, TRACKS_AND_METRONOME),
        new(MixerWorkload.PitchHalf, TRACKS_AND_METRONOME),
        new(MixerWorkload.ReverbPerTrack, TRACKS_AND_METRONOME),
        new(MixerWorkload.VolumeChanges, TRACKS_AND_METRONOME),
        new(MixerWorkload.Pitch1, 1),
        new(MixerWorkload.Pitch1, 6),
        new(MixerWorkload.Pitch1, 24),
        new(MixerWorkload.Pitch1, 96),
    ];

    public override string ToString() => $"{Workload}, {Voices} voices";
}
