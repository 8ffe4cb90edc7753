using System.Collections;

namespace Kelvara.Platform.Host;

/// <summary>Runs the deferred tasks of a host once per frame, in the order they were started.</summary>
public sealed class DeferredTaskRunner(IClock clock, ILog log)
{
    private readonly List<DeferredTask> _tasks = [];
    private readonly List<DeferredTask> _started = [];
    private bool _resuming;

    public int Count => _tasks.Count + _started.Count;

    /// <summary>Starts a task: its first step runs now; the rest from the next frame on.</summary>
    public DeferredTask Start(IEnumerator routine)
    {
        var task = new DeferredTask(routine);
        task.Step(clock.Time, log);
        if (!task.IsFinished)
        {
            (_resuming ? _started : _tasks).Add(task);
        }

        return task;
    }

    /// <summary>Resumes every task whose wait is over. Tasks started meanwhile wait for the next frame.</summary>
    public void ResumeAll()
    {
        _resuming = true;
        try
        {
            var now = clock.Time;
            foreach (var task in _tasks)
            {
                if (task.IsReady(now))
                {
                    task.Step(now, log);
                }
            }
        }
        finally
        {
            _resuming = false;
        }

        _tasks.RemoveAll(static t => t.IsFinished);
        _tasks.AddRange(_started);
        _started.Clear();
    }
}
