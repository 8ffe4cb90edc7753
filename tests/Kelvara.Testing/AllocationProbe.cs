namespace Kelvara.Testing;

/// <summary>
/// What code allocates, counted on the thread that runs it, so that the runtime's work on other threads
/// (the JIT's, the collector's, other tests') is not counted. The strict form runs a warm-up and then
/// windows that must all allocate nothing: garbage made only now and then (on one volume, one block in
/// a few) fails it, where the cleanest of a few windows would hide it. Only a window during which the
/// runtime paused for a collection is measured again (see <see cref="ATTEMPTS"/>).
/// </summary>
public static class AllocationProbe
{
    /// <summary>
    /// A collection, whoever caused it (a background one too), can retire this thread's allocation buffer,
    /// and the counter then shows up to the buffer's unused rest (up to 8 KB) as allocated, as measured
    /// here with the reverb's tests running beside each other: a window that saw a pause and allocated is
    /// measured again, this often at most. Code that does allocate allocates again, so it still fails.
    /// </summary>
    private const int ATTEMPTS = 5;

    /// <summary>
    /// Runs <paramref name="warmUps"/> unmeasured windows, then <paramref name="windows"/> measured ones,
    /// and throws, listing every window's bytes, unless each measured one allocated nothing. Each window
    /// is given its number, the warm-ups counted first, and <paramref name="prepare"/>, when given, runs
    /// before each window without being measured: the main thread's part of the work.
    /// With <paramref name="onNewThread"/> it all runs on a thread of its own, as the audio thread is.
    /// </summary>
    public static void AssertNone(Action<int> window, int windows = 20, int warmUps = 3, Action<int>? prepare = null, bool onNewThread = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        var bytes = new long[windows];
        void Run()
        {
            for (var number = 0; number < warmUps + windows; number++)
            {
                var allocated = 0L;
                for (var attempt = 0; attempt < ATTEMPTS; attempt++)
                {
                    prepare?.Invoke(number);
                    var collections = Collections();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    window(number);
                    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (allocated == 0 || Collections() == collections)
                    {
                        break;
                    }
                }

                if (number >= warmUps)
                {
                    bytes[number - warmUps] = allocated;
                }
            }
        }

        if (onNewThread)
        {
            Exception? fault = null;
            var thread = new Thread(() =>
            {
                try
                {
                    Run();
                }
                catch (Exception e)
                {
                    fault = e;
                }
            });
            thread.Start();
            thread.Join();
            if (fault is not null)
            {
                throw new AllocationProbeException("The measured code threw", fault);
            }
        }
        else
        {
            Run();
        }

        if (Array.Exists(bytes, static b => b != 0))
        {
            var dirty = Array.FindAll(bytes, static b => b != 0).Length;
            throw new AllocationProbeException($"Allocated in {dirty} of {windows} windows after {warmUps} to warm up; bytes per window: {string.Join(", ", bytes)}");
        }
    }

    // Every pause of the runtime adds to it, a background collection's second pause too, which no
    // collection count shows.
    private static TimeSpan Collections() => GC.GetTotalPauseDuration();

    /// <summary>The bytes one run of <paramref name="action"/> allocates on this thread: for code that may allocate, within a bound.</summary>
    public static long Bytes(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The bytes one run of <paramref name="make"/> allocates on this thread, and what it made.</summary>
    public static long Bytes<T>(Func<T> make, out T made)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        made = make();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
