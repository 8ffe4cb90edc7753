using System.Collections;

namespace Kelvara.Platform.Host;

/// <summary>
/// A routine spread over frames: an iterator that yields null (next frame), a
/// <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, another task (wait until it ends) or
/// another iterator (run it inside this one).
/// </summary>
public sealed class DeferredTask
{
    private readonly Stack<IEnumerator> _routines = new();

    internal DeferredTask(IEnumerator routine) => _routines.Push(routine);

    public bool IsFinished { get; private set; }

    internal double ResumeAt { get; set; }
    internal Func<bool>? ResumeWhen { get; set; }
    internal DeferredTask? ResumeAfter { get; set; }

    /// <summary>Ends the task; it takes no further step. The routines' finally blocks run, innermost first.</summary>
    public void Stop()
    {
        IsFinished = true;
        while (_routines.Count > 0)
        {
            (_routines.Pop() as IDisposable)?.Dispose();
        }
    }

    internal bool IsReady(double now)
    {
        if (IsFinished || now < ResumeAt)
        {
            return false;
        }

        if (ResumeAfter is { IsFinished: false })
        {
            return false;
        }

        return ResumeWhen is null || ResumeWhen();
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(double now, ILog log)
    {
        ResumeAt = 0;
        ResumeWhen = null;
        ResumeAfter = null;
        while (!IsFinished && _routines.Count > 0)
        {
            var routine = _routines.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                log.Write($"A deferred task failed and was ended: {e.GetType().Name}: {e.Message}");
                Stop();
                return;
            }

            if (!moved)
            {
                _routines.Pop();
                continue;
            }

            switch (routine.Current)
            {
                case IEnumerator nested:
                    _routines.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    ResumeAt = now + wait.Seconds;
                    return;
                case WaitUntil until:
                    ResumeWhen = until.Condition;
                    return;
                case DeferredTask other:
                    ResumeAfter = other;
                    return;
                default:
                    return;
            }
        }

        IsFinished = true;
    }
}
