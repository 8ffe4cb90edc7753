namespace Kelvara.Core.Undo;

/// <summary>
/// The state of the tracks an edit touches, by their place in the loop, with the loop's tempo and
/// length. Undoing puts it back and keeps what it replaced, which redoing puts back in turn.
/// </summary>
public sealed class LoopEdit(IReadOnlyList<(int Index, TrackSnapshot Snapshot)> tracks, float bpm, int loopCount)
{
    public IReadOnlyList<(int Index, TrackSnapshot Snapshot)> Tracks { get; } = tracks;

    public float Bpm { get; } = bpm;

    public int LoopCount { get; } = loopCount;

    /// <summary>What the edit did, as the undo and redo buttons name it: "overdub on track 3".</summary>
    public string Description { get; private init; } = "";

    /// <summary>The same state, named after the edit that leaves it.</summary>
    public LoopEdit Named(string description) => new(Tracks, Bpm, LoopCount) { Description = description };

    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var (_, snapshot) in Tracks)
            {
                bytes += snapshot.Bytes;
            }

            return bytes;
        }
    }
}
