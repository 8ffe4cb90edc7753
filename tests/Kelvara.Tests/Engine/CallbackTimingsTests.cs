/*
 * Runs an engine for 125 virtual seconds and reads its log for the histogram lines, one for each
 * full minute. The regex cuts out the bins of run times and of gaps, and their counts are summed
 * to show that no callback is missing or counted twice.
 */
using System.Text.RegularExpressions;

namespace Kelvara.Tests.Engine;

/// <summary>The debug setting's histograms of how long callbacks run and how far apart they come.</summary>
public sealed partial class CallbackTimingsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_setting_on_every_callback_of_each_minute_is_counted_in_one_line(bool logged)
    {
        using var rig = new AudioDeviceRig();
        rig.Engine.LogCallbackTimings = logged;
        rig.Run(125);

        var lines = rig.Log.Lines.Where(static line => line.StartsWith("Audio callbacks: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged ? 2 : 0, lines.Count);
        // 60 * 48000 / 256 = 11250; the sums may differ by one where a minute's edge falls between
        // blocks.
        const int CALLBACKS_A_MINUTE = 60 * AudioDeviceRig.RATE / AudioDeviceRig.BLOCK;
        foreach (var line in lines)
        {
            var match = Histograms().Match(line);
            Assert.True(match.Success, line);
            Assert.InRange(Sum(match.Groups["run"].Value), CALLBACKS_A_MINUTE - 1, CALLBACKS_A_MINUTE + 1);
            Assert.InRange(Sum(match.Groups["gap"].Value), CALLBACKS_A_MINUTE - 1, CALLBACKS_A_MINUTE + 1);
            Assert.Contains("dropouts: output 0, microphone 0; GC: ", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Adds the counts after each bin's colon: "a:5 b:7 " gives 12, the trailing space yielding no
    /// entry.
    /// </summary>
    private static int Sum(string bins) => bins.Split(' ', StringSplitOptions.RemoveEmptyEntries).Sum(static bin => int.Parse(bin[(bin.IndexOf(':') + 1)..]));

    [GeneratedRegex(@"run (?<run>(\S+:\d+ )+)longest [\d.]+ms; gap (?<gap>(\S+:\d+ )+)longest")]
    private static partial Regex Histograms();
}
