using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// How long the client's process callback ran, against the period it had: the process thread counts
/// each cycle into tenths of the period, the main thread reads them. A callback past the period made
/// the server wait.
/// </summary>
internal sealed class JackCycleTimes
{
    private const int BINS = 10;

    // Tenths of the period, and one bin for cycles over it.
    private readonly long[] _counts = new long[BINS + 1];
    private long _cycles;
    private long _longestTicks;
    private long _totalTicks;
    private long _periodTicks;
    private long _allocatedBytes;

    /// <summary>Bytes the process callback allocated, over every cycle: none, on a real-time thread.</summary>
    public long AllocatedBytes => Volatile.Read(ref _allocatedBytes);

    /// <summary>
    /// Process thread: a cycle of the given frames at the given rate that ran from one <see cref="Stopwatch"/>
    /// timestamp to another and allocated the given bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Record(long start, long end, int frames, int rate, long allocated)
    {
        Volatile.Write(ref _allocatedBytes, _allocatedBytes + allocated);
        var period = Math.Max(1, frames * Stopwatch.Frequency / Math.Max(1, rate));
        var ticks = end - start;
        var bin = (int)Math.Min(BINS, ticks * BINS / period);
        Volatile.Write(ref _counts[bin], _counts[bin] + 1);
        Volatile.Write(ref _totalTicks, _totalTicks + ticks);
        Volatile.Write(ref _periodTicks, _periodTicks + period);
        if (ticks > _longestTicks)
        {
            Volatile.Write(ref _longestTicks, ticks);
        }

        Volatile.Write(ref _cycles, _cycles + 1);
    }

    /// <summary>Main thread: every cycle so far, in one line.</summary>
    public string Report()
    {
        var cycles = Volatile.Read(ref _cycles);
        var text = new StringBuilder();
        text.Append($"{cycles} cycles, mean {100.0 * Volatile.Read(ref _totalTicks) / Math.Max(1, Volatile.Read(ref _periodTicks)):F2}% of the period, "
            + $"longest {Volatile.Read(ref _longestTicks) * 1000.0 / Stopwatch.Frequency:F3} ms, {AllocatedBytes} bytes allocated; share of the period:");
        for (var i = 0; i < _counts.Length; i++)
        {
            text.Append(i < BINS ? $" <={(i + 1) * 10}%:" : " over:").Append(Volatile.Read(ref _counts[i]));
        }

        return text.ToString();
    }
}
