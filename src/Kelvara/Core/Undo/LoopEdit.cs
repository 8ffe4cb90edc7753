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
