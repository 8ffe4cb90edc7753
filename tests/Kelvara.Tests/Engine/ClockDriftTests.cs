using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>
/// The microphone's rate against the output's from points of the two edge lines, which wander by a few
/// frames and step by a block when a sound server comes to deliver later for good.
/// </summary>
public sealed class ClockDriftTests
{
    private const double RATE = 48000;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 256)]
    [InlineData(0, -1024)]
    [InlineData(150, 0)]
    [InlineData(150, 256)]
    [InlineData(-450, -1024)]
    [InlineData(450, 512)]
    public void The_rate_is_told_within_a_few_ppm_and_one_clock_is_never_taken_for_two(double ppm, int step)
    {
        var drift = new ClockDrift();
        var random = new Random(11);
        for (var t = 0.0; t < 120; t += 1.0 / 60)
        {
            // The step comes a minute in, when it weighs most against a line through the points.
            var lead = (t > 60 ? step : 0) + ((random.NextDouble() - 0.5) * 8);
            drift.Observe(t, t * RATE, (t * RATE * (1 + (ppm / 1e6))) + lead);
        }

        Assert.Equal(ppm != 0, drift.TwoClocks);
        Assert.InRange(drift.Ppm!.Value, ppm - 3, ppm + 3);
        Assert.Equal(ppm == 0 ? 1 : 1 + (drift.Ppm.Value / 1e6), drift.Ratio);
    }

    [Fact]
    public void Nothing_is_told_before_the_points_span_long_enough()
    {
        var drift = new ClockDrift();
        for (var t = 0.0; t < 12; t += 1.0 / 60)
        {
            drift.Observe(t, t * RATE, t * RATE * 1.00045);
        }

        Assert.Null(drift.Ppm);
        Assert.Equal(1, drift.Ratio);
    }
}
