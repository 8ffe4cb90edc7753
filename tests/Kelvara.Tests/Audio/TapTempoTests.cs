using Kelvara.Audio;

namespace Kelvara.Tests.Audio;

public sealed class TapTempoTests
{
    [Theory]
    // Three taps set nothing yet; the fourth sets the mean of the intervals.
    [InlineData(new[] { 0, 0.5, 1.0 }, null)]
    [InlineData(new[] { 0, 0.5, 1.0, 1.5 }, 120f)]
    [InlineData(new[] { 0, 0.48, 1.02, 1.5 }, 120f)]
    [InlineData(new[] { 10, 10.6, 11.2, 11.8, 12.4 }, 100f)]
    // A pause longer than the slowest beat starts over: the last three are a new run.
    [InlineData(new[] { 0, 0.5, 1.0, 3.0, 3.5, 4.0 }, null)]
    [InlineData(new[] { 0, 0.5, 1.0, 3.0, 3.5, 4.0, 4.5 }, 120f)]
    // Off the dial's range: nothing set.
    [InlineData(new[] { 0, 0.2, 0.4, 0.6 }, null)]
    // The last eight taps count: a run that slows down follows the new tempo.
    [InlineData(new[] { 0, 0.5, 1.0, 1.5, 2.0, 2.6, 3.2, 3.8, 4.4, 5.0, 5.6, 6.2, 6.8, 7.4 }, 100f)]
    public void The_tempo_is_the_mean_interval_of_the_runs_last_taps(double[] taps, float? expected)
    {
        var tempo = new TapTempo(40, 210);
        float? set = null;
        foreach (var tap in taps)
        {
            set = tempo.Tap(tap);
        }

        Assert.Equal(expected, set);
    }

    [Fact]
    public void A_run_counts_its_taps_and_a_pause_starts_it_anew()
    {
        var tempo = new TapTempo(40, 210);
        tempo.Tap(1);
        tempo.Tap(1.5);
        Assert.Equal((2, 1.5), (tempo.Count, tempo.LastTap));
        tempo.Tap(5);
        Assert.Equal((1, 5.0), (tempo.Count, tempo.LastTap));
    }
}
