using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kelvara.Platform.Audio;

/// <summary>
/// How long each callback ran and how long passed between callbacks, as histograms: the device thread
/// counts, the main thread reports what was counted since its last report.
/// </summary>
internal sealed class CallbackTimings
{
    // Bin upper bounds in microseconds; the last bin holds everything longer.
    private static readonly long[] _boundsMicroseconds = [250, 500, 1000, 2000, 4000, 8000, 16000, 32000, 64000];

    private readonly long[] _runs = new long[_boundsMicroseconds.Length + 1];
    private readonly long[] _gaps = new long[_boundsMicroseconds.Length + 1];
    private readonly long[] _reportedRuns = new long[_boundsMicroseconds.Length + 1];
    private readonly long[] _reportedGaps = new long[_boundsMicroseconds.Length + 1];
    private long _previousStart;
    private long _longestRunTicks;
    private long _longestGapTicks;

    /// <summary>Device thread: one callback that started and ended at these <see cref="Stopwatch"/> timestamps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Record(long start, long end)
    {
        Count(_runs, end - start, ref _longestRunTicks);
        if (_previousStart != 0)
        {
            Count(_gaps, start - _previousStart, ref _longestGapTicks);
        }

        _previousStart = start;
    }

    /// <summary>Main thread: the histograms since the last report, in one line.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.Append("run ");
        Append(text, _runs, _reportedRuns, Interlocked.Exchange(ref _longestRunTicks, 0));
        text.Append("; gap ");
        Append(text, _gaps, _reportedGaps, Interlocked.Exchange(ref _longestGapTicks, 0));
        return text.ToString();
    }

    private static void Count(long[] bins, long ticks, ref long longest)
    {
        var microseconds = ticks * 1_000_000 / Stopwatch.Frequency;
        var bin = 0;
        while (bin < _boundsMicroseconds.Length && microseconds > _boundsMicroseconds[bin])
        {
            bin++;
        }

        Volatile.Write(ref bins[bin], bins[bin] + 1);
        if (ticks > Volatile.Read(ref longest))
        {
            Volatile.Write(ref longest, ticks);
        }
    }

    private static void Append(StringBuilder text, long[] bins, long[] reported, long longestTicks)
    {
        for (var i = 0; i < bins.Length; i++)
        {
            var count = Volatile.Read(ref bins[i]);
            var label = i < _boundsMicroseconds.Length ? $"<={_boundsMicroseconds[i] / 1000.0:0.###}ms" : $">{_boundsMicroseconds[^1] / 1000}ms";
            text.Append(label).Append(':').Append(count - reported[i]).Append(' ');
            reported[i] = count;
        }

        text.Append($"longest {longestTicks * 1000.0 / Stopwatch.Frequency:F2}ms");
    }
}
