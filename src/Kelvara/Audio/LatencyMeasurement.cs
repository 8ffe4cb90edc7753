namespace Kelvara.Audio;

/// <summary>
/// What a round-trip measurement found: whether the recording held the played signal at all, the delay
/// in frames (to a fraction of one), and how far the correlation peak stands above the rest.
/// </summary>
public readonly record struct LatencyMeasurement(bool Found, double Frames, double PeakToNoise)
{
    public double Milliseconds(int sampleRate) => Frames * 1000 / sampleRate;

    /// <summary>The delay to the nearest whole frame, as a latency is stored.</summary>
    public int Timesamples => (int)Math.Round(Frames, MidpointRounding.AwayFromZero);
}
