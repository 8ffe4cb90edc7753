using System.Diagnostics;
using System.Globalization;
using Kelvara.Engine;
using Kelvara.Platform.Storage;

namespace Kelvara.Bench;

/// <summary>
/// Times track loads as a user meets them: the first load in a fresh process (with the reader's
/// compilation), then the median of later ones, each decoded into a new clip at the output rate on
/// the worker the loop store uses, and waited for from this thread.
/// With a held count the last that many clips stay alive, as a loaded loop keeps playing while the
/// next one loads; older clips are released as a track releases the clip it lets go. The page faults
/// the later loads took say how much of their memory was fresh from the system.
/// bench/load-vs-libsndfile.sh runs it beside libsndfile on the same file.
/// Arguments: file, later loads, clips held, output rate.
/// </summary>
internal static class LoadTiming
{
    public static void Run(string[] args)
    {
        var file = args[0];
        var later = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        var held = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        var rate = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 48000;
        var kept = new Queue<SampleClip>();
        var watch = Stopwatch.StartNew();
        var clip = Load(file, rate);
        var first = watch.Elapsed.TotalMilliseconds;
        var times = new double[later];
        var faults = PageFaults();
        for (var i = 0; i < later; i++)
        {
            Keep(kept, clip, held);
            watch.Restart();
            clip = Load(file, rate);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        var faultsPerLoad = later == 0 ? double.NaN : (PageFaults() - faults) / (double)later;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first {first:F3} ms, later median {Median(times):F3} ms, save median {SaveMedian(clip, file, later):F3} ms, {clip.Samples} frames, {faultsPerLoad:F1} page faults per later load"));
    }

    /// <summary>The clip written as the program writes tracks, beside the file it came from.</summary>
    private static double SaveMedian(SampleClip clip, string file, int saves)
    {
        var target = file + ".saved.wav";
        var times = new double[saves];
        var watch = new Stopwatch();
        for (var i = 0; i < saves; i++)
        {
            watch.Restart();
            Kelvara.Storage.WavWriter.SaveWav(target, clip);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        File.Delete(target);
        return Median(times);
    }

    // The process's minor faults, the tenth field of /proc/self/stat (the name before it may hold spaces).
    private static long PageFaults()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        return long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[7], CultureInfo.InvariantCulture);
    }

    private static double Median(double[] times)
    {
        Array.Sort(times);
        return times.Length == 0 ? double.NaN : times[times.Length / 2];
    }

    private static SampleClip Load(string file, int rate)
    {
        var decoding = WavDecoding.Start(file, "0", rate, WavDecoder.MAX_TRACK_MINUTES);
        while (!decoding.IsDone)
        {
            Thread.Yield();
        }

        return decoding.Clip ?? throw new InvalidDataException(decoding.Error);
    }

    private static void Keep(Queue<SampleClip> kept, SampleClip clip, int held)
    {
        kept.Enqueue(clip);
        while (kept.Count > held)
        {
            kept.Dequeue().Release();
        }
    }
}
