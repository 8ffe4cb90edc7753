namespace Kelvara.Audio;

/// <summary>
/// Counts how often a looping voice wrapped between two looks at it. A look only sees where the
/// voice is, so a frame longer than the loop would hide whole laps: the frames that passed between
/// the two frame stamps say how far the voice went, and the positions say how much of that was laps.
/// A position that moved against the playing direction counts as one wrap at least.
/// </summary>
public sealed class LoopWrapCounter
{
    private int _previousPosition;
    private long _previousStamp;

    /// <summary>The wraps since the last look, in the playing direction; this look becomes the last.</summary>
    public int Count(int position, float pitch, int length, bool playing, long stamp)
    {
        var against = pitch > 0 ? position < _previousPosition : pitch < 0 && position > _previousPosition;
        var travelled = playing ? (stamp - _previousStamp) * (double)Math.Abs(pitch) : 0;
        var laps = 0;
        if (length > 0 && travelled > 0)
        {
            var moved = pitch > 0 ? position - _previousPosition : _previousPosition - position;
            laps = (int)Math.Round((travelled - moved) / length);
        }

        Reset(position, stamp);
        return Math.Max(laps, against ? 1 : 0);
    }

    /// <summary>Takes a position that was set as the last look, so that reading it is no wrap.</summary>
    public void Reset(int position, long stamp)
    {
        _previousPosition = position;
        _previousStamp = stamp;
    }
}
