namespace Kelvara.Bench;

/// <summary>What the user does while the main thread's frames are measured.</summary>
public enum MainThreadScenario
{
    /// <summary>Six 60-second tracks play; nobody touches anything.</summary>
    Idle,

    /// <summary>The same, with the first track selected and its shift dial held turned.</summary>
    HoldingShift,

    /// <summary>A 60-second first recording being trimmed: its end handle moves a pixel every frame.</summary>
    DraggingTrimHandle,

    /// <summary>A free first recording running, its live waveform growing.</summary>
    Recording,
}
