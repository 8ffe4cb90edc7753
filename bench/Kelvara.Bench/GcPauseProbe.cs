using System.Diagnostics;
using System.Runtime;

namespace Kelvara.Bench;

/// <summary>
/// Runs each main-thread scenario at the pace of a 60 Hz display and reports what its garbage costs:
/// collections by generation and the time the runtime stopped every managed thread for them, the
/// audio thread's included. Run with "gc-pauses [seconds] [--sustained-low-latency] [scenario...]".
/// </summary>
internal static class GcPauseProbe
{
    private const double FRAME_SECONDS = 1.0 / 60.0;

    public static void Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 20;
        if (args.Contains("--sustained-low-latency"))
        {
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }

        Console.WriteLine($"GC: {(GCSettings.IsServerGC ? "server" : "workstation")}, latency mode {GCSettings.LatencyMode}, {seconds} s per scenario at 60 frames/s");
        Console.WriteLine("| scenario | MB/s allocated | gen0 | gen1 | gen2 | paused ms | longest pause in a frame, ms | frame work ms, mean / max |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var chosen = MainThreadCase.All.Where(c => args.Contains(c.Scenario.ToString())).ToArray();
        foreach (var measured in chosen.Length > 0 ? chosen : MainThreadCase.All)
        {
            Measure(measured, seconds);
        }
    }

    private static void Measure(MainThreadCase measured, int seconds)
    {
        using var workload = new MainThreadWorkload(measured);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var paused = GC.GetTotalPauseDuration();
        var allocated = GC.GetTotalAllocatedBytes();
        var longest = TimeSpan.Zero;
        var work = TimeSpan.Zero;
        var slowest = TimeSpan.Zero;
        var frames = seconds * 60;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < frames; frame++)
        {
            var before = GC.GetTotalPauseDuration();
            var start = clock.Elapsed;
            workload.Frame();
            var spent = clock.Elapsed - start;
            work += spent;
            slowest = spent > slowest ? spent : slowest;

            // The rest of the frame is idle, as behind a display's vertical sync; the workers run meanwhile.
            var next = TimeSpan.FromSeconds((frame + 1) * FRAME_SECONDS);
            if (next > clock.Elapsed)
            {
                Thread.Sleep(next - clock.Elapsed);
            }

            var pause = GC.GetTotalPauseDuration() - before;
            longest = pause > longest ? pause : longest;
        }

        var megabytesPerSecond = (GC.GetTotalAllocatedBytes() - allocated) / 1e6 / clock.Elapsed.TotalSeconds;
        Console.WriteLine(
            $"| {measured} | {megabytesPerSecond:F1} | {GC.CollectionCount(0) - collections[0]} | {GC.CollectionCount(1) - collections[1]} | {GC.CollectionCount(2) - collections[2]} " +
            $"| {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} | {longest.TotalMilliseconds:F2} | {work.TotalMilliseconds / frames:F2} / {slowest.TotalMilliseconds:F1} |");
    }
}
