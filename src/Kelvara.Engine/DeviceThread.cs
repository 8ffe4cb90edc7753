using System.Collections.Concurrent;

namespace Kelvara.Engine;

/// <summary>
/// Where the engine closes and reopens devices: one background thread that runs the calls in the order
/// they were posted, so that a driver that hangs in a close or an open (a sound server that died, a
/// plugin that deadlocks) holds up only the devices, never the window. Each call returns what the main
/// thread is to do with its result, which it does at the start of a frame (<see cref="RunCompleted"/>).
/// </summary>
internal sealed class DeviceThread(Action<Exception> onFault) : IDisposable
{
    private readonly BlockingCollection<Func<Action?>> _calls = new();
    private readonly ConcurrentQueue<Action> _completed = new();
    private Thread? _thread;
    private int _pending;

    /// <summary>Main thread: runs the call on the device thread; what it returns runs on the main thread afterwards.</summary>
    public void Post(Func<Action?> call)
    {
        _pending++;
        _thread ??= Start();
        _calls.Add(call);
    }

    /// <summary>Main thread: applies what the calls finished since the last frame, in their order.</summary>
    public void RunCompleted()
    {
        while (_completed.TryDequeue(out var apply))
        {
            _pending--;
            apply();
        }
    }

    /// <summary>Main thread: waits until every call posted so far has run, and applies their results (tests, and the end).</summary>
    public bool Settle(TimeSpan wait)
    {
        var settled = SpinWait.SpinUntil(() => _completed.Count >= _pending, wait);
        RunCompleted();
        return settled;
    }

    /// <summary>Lets the calls posted so far run; the thread ends after them. A hung call keeps the thread, not the caller.</summary>
    public void Dispose() => _calls.CompleteAdding();

    private Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Kelvara audio devices" };
        thread.Start();
        return thread;
    }

    private void Run()
    {
        foreach (var call in _calls.GetConsumingEnumerable())
        {
            Action? next;
            try
            {
                next = call();
            }
            catch (Exception e)
            {
                next = () => onFault(e);
            }

            _completed.Enqueue(next ?? (static () => { }));
        }
    }
}
