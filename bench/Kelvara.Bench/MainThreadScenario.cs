namespace Kelvara.Bench;

/// <summary>What the user does while the main thread's frames are measured.</summary>
public enum MainThreadScenario
{
    /// <summary>The main screen, some 60-second tracks playing; nobody touches anything.</summary>
    Idle,

    /// <summary>Tracks playing, the first one selected and its shift dial held turned.</summary>
    HoldingShift,

    /// <summary>A 60-second first recording being trimmed: its end handle moves a pixel every frame.</summary>
    DraggingTrimHandle,

    /// <summary>A free first recording running, its live waveform growing; started again every minute, so that however many frames are measured, they are those of a recording up to a minute long.</summary>
    Recording,
}
