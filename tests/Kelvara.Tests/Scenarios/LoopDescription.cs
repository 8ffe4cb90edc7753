namespace Kelvara.Tests.Scenarios;

/// <summary>The loop as a key or a pedal can change it, a line a fact, for tests that ask what an action changed.</summary>
internal static class LoopDescription
{
    /// <summary>What the action changed, as the lines of the loop's description that differ afterwards.</summary>
    public static string Changes(HeadlessApp app, Action action)
    {
        var before = Of(app);
        action();
        return string.Join(", ", Of(app).Except(before));
    }

    public static List<string> Of(HeadlessApp app)
    {
        var lines = new List<string>
        {
            $"playing {app.Loop.IsPlaying()}",
            $"metronome muted {app.Metronome.IsMuted}",
            $"tempo {app.Metronome.BPM}",
            $"menu {app.Main.MenuView.IsMenuExpanded}",
            $"quit {app.Main.IsShowingQuitDialog}",
        };
        var number = 1;
        foreach (var (track, view) in app.Loop.GetTracks())
        {
            lines.Add($"track {number++} {view!.CurrentTrackState.GetType().Name}{(track.HasAudio ? " with audio" : "")}");
        }

        return lines;
    }
}
