using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Kelvara.Engine;

/// <summary>
/// Where the engine closes and reopens devices: one background thread that runs the calls in the order
/// they were posted, so that a driver that hangs in a close or an open (a sound server that died, a
/// plugin that deadlocks) holds up only the devices, never the window. Each call returns what the main
/// thread is to do with its result, which it does at the start of a frame (<see cref="RunCompleted"/>).
/// A call may hand a short step to the main thread and wait for it (<see cref="OnMainThread"/>).
/// </summary>
internal sealed class DeviceThread(Action<Exception> onFault) : IDisposable
{
    private readonly BlockingCollection<Func<Action?>> _calls = new();
    private readonly ConcurrentQueue<Action> _completed = new();
    private readonly ConcurrentQueue<MainThreadStep> _steps = new();
    private readonly CancellationTokenSource _ended = new();
    private Thread? _thread;
    private int _threadId;
    private int _pending;

    /// <summary>Main thread: runs the call on the device thread; what it returns runs on the main thread afterwards.</summary>
    public void Post(Func<Action?> call)
    {
        _pending++;
        _thread ??= Start();
        _calls.Add(call);
    }

    /// <summary>
    /// Device thread: runs the step on the main thread at the start of its next frame and waits for it;
    /// the step's exception is thrown here.
    /// </summary>
    /// <exception cref="OperationCanceledException">The engine ended before the step ran; it never will.</exception>
    /// <exception cref="InvalidOperationException">Called on another thread than the device thread.</exception>
    public void OnMainThread(Action step)
    {
        // Elsewhere the wait could be the main thread's own, for a step it would never get to.
        if (Environment.CurrentManagedThreadId != Volatile.Read(ref _threadId))
        {
            throw new InvalidOperationException("Only a call on the device thread can wait for the main thread");
        }

        var waiting = new MainThreadStep(step);
        _steps.Enqueue(waiting);
        try
        {
            waiting.Done.Wait(_ended.Token);
        }
        catch (OperationCanceledException e)
        {
            throw new OperationCanceledException("the audio engine has ended", e);
        }

        waiting.Fault?.Throw();
    }

    /// <summary>Main thread: runs the steps the device thread waits for, then applies what the calls finished since the last frame, in their order.</summary>
    public void RunCompleted()
    {
        RunSteps();
        while (_completed.TryDequeue(out var apply))
        {
            _pending--;
            apply();
        }
    }

    /// <summary>Main thread: waits until every call posted so far has run, and applies their results (tests, and the end).</summary>
    public bool Settle(TimeSpan wait)
    {
        var settled = SpinWait.SpinUntil(
            () =>
            {
                // A call waiting for a step of the main thread finishes only once the step has run.
                RunSteps();
                return _completed.Count >= _pending;
            },
            wait);
        RunCompleted();
        return settled;
    }

    /// <summary>
    /// Lets the calls posted so far run; the thread ends after them. A hung call keeps the thread, not the
    /// caller; a call that waits for the main thread from now on is told the engine has ended.
    /// </summary>
    public void Dispose()
    {
        _calls.CompleteAdding();
        _ended.Cancel();
    }

    private void RunSteps()
    {
        while (_steps.TryDequeue(out var waiting))
        {
            try
            {
                waiting.Step();
            }
            catch (Exception e)
            {
                waiting.Fault = ExceptionDispatchInfo.Capture(e);
            }

            waiting.Done.Set();
        }
    }

    private Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Kelvara audio devices" };
        thread.Start();
        return thread;
    }

    private void Run()
    {
        Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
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
