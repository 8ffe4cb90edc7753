namespace Kelvara.Audio;

/// <summary>
/// What a check heard: the round trip of each of its clicks, in frames (clicks not heard are left out),
/// and from it how far an overdub would land from the beat with a given latency. A check during which
/// the sound dropped out heard nothing that counts.
/// </summary>
public sealed class LatencyCheck(double[] clickFrames, int clicksPlayed, bool droppedOut = false)
{
    public IReadOnlyList<double> ClickFrames => clickFrames;

    public bool DroppedOut => droppedOut;

    /// <summary>At least half the clicks came back; fewer means the recording does not hold the signal.</summary>
    public bool Found => clickFrames.Length > 0 && 2 * clickFrames.Length >= clicksPlayed;

    /// <summary>The round trip over the clicks heard.</summary>
    public double Frames => clickFrames.Average();

    public int Timesamples => (int)Math.Round(Frames, MidpointRounding.AwayFromZero);

    /// <summary>Where an overdub recorded with the latency lands against the beat: positive is late.</summary>
    public double OffsetFrom(int latency) => Frames - latency;

    /// <summary>The farthest any click lands from its beat with the latency.</summary>
    public double WorstOffsetFrom(int latency) => clickFrames.Max(f => Math.Abs(f - latency));
}
