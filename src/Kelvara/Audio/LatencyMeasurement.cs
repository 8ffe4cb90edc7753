namespace Kelvara.Audio;

/// <summary>
/// What a round-trip measurement found: whether it measured a round trip (the recording held the played
/// signal, later than it was played), the delay in frames (to a fraction of one; at or below 0 for a
/// return that came too soon), and how far the correlation peak stands above the rest.
/// </summary>
public readonly record struct LatencyMeasurement(bool Found, double Frames, double PeakToNoise)
{
    public double Milliseconds(int sampleRate) => Frames * 1000 / sampleRate;

    /// <summary>The delay to the nearest whole frame, as a latency is stored.</summary>
    public int Timesamples => (int)Math.Round(Frames, MidpointRounding.AwayFromZero);
}
