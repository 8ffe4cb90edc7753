namespace Kelvara.Audio;

/// <summary>
/// What a run of clicks heard: the round trip of each click that came back, in frames (clicks not heard
/// are left out), and from them how far an overdub would land from the beat with a given latency. A
/// round trip is measured only when every click came back, within a millisecond of each other, a frame
/// or more after it was played and no later than the longest round trip looked for: clicks that
/// disagree heard the sound move while they played (a stall, another sound in the room). A run during
/// which the sound dropped out heard nothing that counts.
/// </summary>
public sealed class LatencyCheck(double[] clickFrames, int clicksPlayed, int sampleRate, int maximumFrames, bool droppedOut = false)
{
    public IReadOnlyList<double> ClickFrames => clickFrames;

    public bool DroppedOut => droppedOut;

    /// <summary>Some click came back: the recording holds the signal, measured or not.</summary>
    public bool Heard => clickFrames.Length > 0;

    /// <summary>Every click came back, in agreement, at a round trip that can be.</summary>
    public bool Found => !droppedOut && clickFrames.Length == clicksPlayed && clicksPlayed > 0
        && Spread <= sampleRate / 1000.0 && clickFrames.Min() >= 1 && clickFrames.Max() <= maximumFrames;

    /// <summary>The farthest apart two clicks came back, in frames.</summary>
    public double Spread => Heard ? clickFrames.Max() - clickFrames.Min() : 0;

    /// <summary>The round trip over the clicks heard.</summary>
    public double Frames => Heard ? clickFrames.Average() : 0;

    public int Timesamples => (int)Math.Round(Frames, MidpointRounding.AwayFromZero);

    /// <summary>Where an overdub recorded with the latency lands against the beat: positive is late.</summary>
    public double OffsetFrom(int latency) => Frames - latency;

    /// <summary>The farthest any click lands from its beat with the latency.</summary>
    public double WorstOffsetFrom(int latency) => Heard ? clickFrames.Max(f => Math.Abs(f - latency)) : 0;
}
