/*
 * Pins down when a set of per-click delays, in frames, counts as a latency measurement, by
 * building a LatencyCheck directly from hand-written delays.
 */
using Kelvara.Audio;

namespace Kelvara.Tests.Audio;

public sealed class LatencyCheckTests
{
    private const int RATE = 48000;
    private const int MAXIMUM = RATE / 2;

    /// <summary>
    /// At 48000 Hz a millisecond is 48 frames: a spread of 1000 to 1048 passes and 1048.1 fails.
    /// All four clicks are needed, 0 is outside the range and 24000 is the last delay inside it.
    /// Heard needs just one click.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1000.0, 1000.2, 999.9, 1000.4 })]
    [InlineData(true, new[] { 1000.0, 1048.0, 1024.0, 1010.0 })]
    [InlineData(false, new[] { 1000.0, 1048.1, 1024.0, 1010.0 })]
    [InlineData(false, new[] { 1000.0, 1000.0, 1000.0 })]
    [InlineData(false, new[] { 1000.0, 15450.0 })]
    [InlineData(false, new double[0])]
    [InlineData(false, new[] { -100.0, -100.0, -100.0, -100.0 })]
    [InlineData(false, new[] { 0.0, 0.0, 0.0, 0.0 })]
    [InlineData(true, new[] { 24000.0, 24000.0, 24000.0, 24000.0 })]
    [InlineData(false, new[] { 24000.5, 24000.5, 24000.5, 24000.5 })]
    public void A_check_measures_only_when_every_click_came_back_within_a_millisecond_of_the_others_and_inside_the_range(bool found, double[] clicks)
    {
        var check = new LatencyCheck(clicks, 4, RATE, MAXIMUM);

        Assert.Equal(found, check.Found);
        Assert.Equal(clicks.Length > 0, check.Heard);
    }

    [Fact]
    public void A_check_in_which_the_sound_dropped_out_measures_nothing()
        => Assert.False(new LatencyCheck([1000, 1000, 1000, 1000], 4, RATE, MAXIMUM, droppedOut: true).Found);
}
