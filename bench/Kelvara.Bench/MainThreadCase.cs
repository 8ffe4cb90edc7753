namespace Kelvara.Bench;

/// <summary>A measured scenario with the number of tracks that play through it.</summary>
public readonly record struct MainThreadCase(MainThreadScenario Scenario, int PlayingTracks)
{
    /// <summary>The main screen with 0, 1, 3 and 6 tracks playing, then the scenarios of one track's controls.</summary>
    public static IEnumerable<MainThreadCase> All =>
    [
        new(MainThreadScenario.Idle, 0),
        new(MainThreadScenario.Idle, 1),
        new(MainThreadScenario.Idle, 3),
        new(MainThreadScenario.Idle, 6),
        new(MainThreadScenario.HoldingShift, 6),
        new(MainThreadScenario.DraggingTrimHandle, 0),
        new(MainThreadScenario.Recording, 0),
    ];

    public override string ToString() => Scenario == MainThreadScenario.Idle ? $"{PlayingTracks} playing" : $"{Scenario}, {PlayingTracks} playing";
}
