using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kelvara.Engine;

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
    // A callback longer than this is slow; what it overlapped says why.
    private static readonly long _slowTicks = Stopwatch.Frequency / 500;

    private long _previousStart;
    private long _slowWithCollection;
    private long _slowWithCompilation;
    private long _slowOther;
    private long _longestRunTicks;
    private long _longestGapTicks;

    /// <summary>
    /// Device thread: one callback that started and ended at these <see cref="Stopwatch"/> timestamps,
    /// and whether a garbage collection ran or the JIT compiled for this thread meanwhile.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public void Record(long start, long end, bool collected, bool compiled)
    {
        Count(_runs, end - start, ref _longestRunTicks);
        if (end - start > _slowTicks)
        {
            ref var cause = ref collected ? ref _slowWithCollection : ref compiled ? ref _slowWithCompilation : ref _slowOther;
            Volatile.Write(ref cause, cause + 1);
        }

        if (_previousStart != 0)
        {
            Count(_gaps, start - _previousStart, ref _longestGapTicks);
        }

        _previousStart = start;
    }

    /// <summary>Device thread: a callback that was not timed; the next gap counts from the next timed one.</summary>
    [AudioThread]
    public void Untimed() => _previousStart = 0;

    /// <summary>Main thread: the histograms since the last report, in one line.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Main thread: the line for the log")]
    public string Report()
    {
        var text = new StringBuilder();
        text.Append("run ");
        Append(text, _runs, _reportedRuns, Interlocked.Exchange(ref _longestRunTicks, 0));
        text.Append("; gap ");
        Append(text, _gaps, _reportedGaps, Interlocked.Exchange(ref _longestGapTicks, 0));
        text.Append($"; over 2 ms: {Interlocked.Exchange(ref _slowWithCollection, 0)} during a collection, "
            + $"{Interlocked.Exchange(ref _slowWithCompilation, 0)} compiling, {Interlocked.Exchange(ref _slowOther, 0)} otherwise");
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

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Main thread: part of the report")]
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
