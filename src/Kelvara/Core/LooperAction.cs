namespace Kelvara.Core;

/// <summary>What a key or a pedal can ask of the looper; each does what a tap on its control does.</summary>
public enum LooperAction
{
    TapTrack1,
    TapTrack2,
    TapTrack3,
    TapTrack4,
    TapTrack5,
    TapTrack6,
    PlayOrStop,
    Metronome,
    Undo,
    Redo,
    TempoDown,
    TempoUp,

    /// <summary>A continuous controller: the selected track's volume, or the master's when none is selected.</summary>
    Volume,

    /// <summary>A tap of the tempo, as on the metronome row's Tap button.</summary>
    TapTempo,
}
