using System.Globalization;

namespace Kelvara.CallbackTrace;

/// <summary>
/// What a device's callbacks show: their pace, their longest gaps, the rate the device counted at, and
/// each move of their early edge (the most frames counted ahead of a line at the nominal rate over the
/// last two seconds), where a sound server shifting when it hands blocks over, or a lost block, shows.
/// </summary>
internal static class EdgeReport
{
    private const double EDGE_SECONDS = 2.0;
    private const double SAMPLE_SECONDS = 0.5;
    private const double SMALLEST_MOVE = 60;

    public static void Write(CallbackLog log, int rate, TextWriter output)
    {
        if (log.Count < 2)
        {
            output.WriteLine($"{log.Name}: {log.Count} callbacks");
            return;
        }

        var start = log.SecondsAt(0);
        var span = log.SecondsAt(log.Count - 1) - start;
        var gaps = Enumerable.Range(1, log.Count - 1).Select(i => log.SecondsAt(i) - log.SecondsAt(i - 1)).Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{log.Name}: {log.Count} callbacks over {span:F1} s, mean gap {1000 * span / (log.Count - 1):F3} ms, longest {string.Join(", ", gaps[^5..].Select(g => (1000 * g).ToString("F1", CultureInfo.InvariantCulture)))} ms, "
            + $"{(log.FramesAt(log.Count - 1) - log.FramesAt(0)) / span:F2} frames/s"));

        // A monotonic queue keeps the sliding maximum of the frames counted ahead of the nominal line.
        var window = new LinkedList<(double Seconds, double Ahead)>();
        var moves = new List<string>();
        var previous = double.NaN;
        var next = start + EDGE_SECONDS;
        for (var i = 0; i < log.Count; i++)
        {
            var seconds = log.SecondsAt(i);
            var ahead = log.FramesAt(i) - (rate * (seconds - start));
            while (window.First is { } first && first.Value.Seconds < seconds - EDGE_SECONDS)
            {
                window.RemoveFirst();
            }

            while (window.Last is { } last && last.Value.Ahead <= ahead)
            {
                window.RemoveLast();
            }

            window.AddLast((seconds, ahead));
            if (seconds < next)
            {
                continue;
            }

            var edge = window.First!.Value.Ahead;
            if (!double.IsNaN(previous) && Math.Abs(edge - previous) >= SMALLEST_MOVE)
            {
                moves.Add(string.Create(CultureInfo.InvariantCulture, $"{seconds - start:F1} s {edge - previous:+0;-0}"));
            }

            previous = edge;
            next = seconds + SAMPLE_SECONDS;
        }

        output.WriteLine($"  early edge moved {moves.Count} times by {SMALLEST_MOVE} frames or more (per {SAMPLE_SECONDS} s, after the first {EDGE_SECONDS} s): {string.Join(", ", moves)}");
    }
}
