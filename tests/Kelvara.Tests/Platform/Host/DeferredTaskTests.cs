/*
 * Runs coroutine-style tasks through DeferredTaskRunner under a clock that moves only when told
 * to. The routines append names to a shared list, and the order of that list is what most tests
 * check. Start runs a routine up to its first yield; after that, each call to Frame advances the
 * clock and resumes the waiting tasks once.
 */
using System.Collections;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Platform.Host;

public sealed class DeferredTaskTests
{
    private readonly ManualClock _clock = new();
    private readonly MemoryLog _log = new();
    private readonly List<string> _steps = [];
    private readonly DeferredTaskRunner _runner;

    public DeferredTaskTests() => _runner = new DeferredTaskRunner(_clock, _log);

    [Fact]
    public void First_step_runs_when_started_and_the_rest_one_per_frame()
    {
        _runner.Start(Steps("a", 3));
        Assert.Equal(["a0"], _steps);

        Frame();
        Frame();
        Assert.Equal(["a0", "a1", "a2"], _steps);
        // After "a2" the routine is still suspended at its last yield, so it takes one more frame
        // to run off its end and leave the runner.
        Frame();
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void A_task_started_inside_a_task_runs_its_first_step_at_once_and_the_next_in_the_next_frame()
    {
        _runner.Start(Starter());
        Frame();
        // The inner task is added while the runner is resuming tasks, and must not be resumed
        // again in that same pass.
        Assert.Equal(["outer", "inner0", "after"], _steps);

        Frame();
        Assert.Equal(["outer", "inner0", "after", "inner1"], _steps);

        IEnumerator Starter()
        {
            _steps.Add("outer");
            yield return null;
            _runner.Start(Steps("inner", 2));
            _steps.Add("after");
        }
    }

    [Fact]
    public void Waiting_for_seconds_resumes_in_the_first_frame_at_or_after_the_time()
    {
        _runner.Start(WaitThenMark(0.5));
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s wait. The next one jumps to 0.6 s,
        // so the wait must also end when no frame falls exactly on its time.
        for (var i = 0; i < 4; i++)
        {
            Frame(0.1);
        }

        Assert.Empty(_steps);
        Frame(0.2);
        Assert.Equal(["done"], _steps);
    }

    [Fact]
    public void Waiting_until_a_condition_and_for_another_task_and_running_a_nested_routine()
    {
        var open = false;
        var gate = _runner.Start(Gate());
        _runner.Start(AfterGate());
        Frame();
        Frame();
        Assert.Empty(_steps);

        // The waiting task was started later, so it resumes after the gate in the same frame.
        open = true;
        Frame();
        // The end of the awaited task and the start of the nested routine cost no extra frame: all
        // three steps come in one.
        Assert.Equal(["gate", "n0", "n1"], _steps);

        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            _steps.Add("gate");
        }

        IEnumerator AfterGate()
        {
            yield return gate;
            yield return NestedTwoSteps();
        }

        IEnumerator NestedTwoSteps()
        {
            _steps.Add("n0");
            _steps.Add("n1");
            yield break;
        }
    }

    [Fact]
    public void A_failing_task_ends_with_a_log_line_and_the_others_go_on()
    {
        _runner.Start(Failing());
        _runner.Start(Steps("b", 2));
        Frame();
        Frame();

        Assert.Equal(["b0", "b1"], _steps);
        Assert.Single(_log.Lines, l => l.Contains("boom", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            // Yielding first moves the exception out of Start and into a later frame, where other
            // tasks are being resumed too.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_routine_that_fails_inside_a_nested_one_still_runs_the_outer_finally_blocks()
    {
        _runner.Start(Outer());
        Frame();

        // The exception ends Inner, but Outer is still suspended at its yield, and its finally
        // block runs only if the runner ends that enumerator as well. The order is from the inside
        // out.
        Assert.Equal(["inner", "inner finally", "outer finally"], _steps);
        Assert.Equal(0, _runner.Count);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _steps.Add("not reached");
            }
            finally
            {
                _steps.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                _steps.Add("inner");
                yield return null;
                throw new InvalidOperationException("boom");
            }
            finally
            {
                _steps.Add("inner finally");
            }
        }
    }

    /// <summary>
    /// Yields after every step, the last included, so the task ends one resumption after its last
    /// step.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _steps.Add(name + i);
            yield return null;
        }
    }

    private IEnumerator WaitThenMark(double seconds)
    {
        yield return new WaitForSeconds(seconds);
        _steps.Add("done");
    }

    /// <summary>
    /// One frame of the host loop. The clock moves before the tasks resume, so waits are judged by
    /// the new frame's time.
    /// </summary>
    private void Frame(double seconds = 1.0 / 60)
    {
        _clock.Advance(seconds);
        _clock.BeginFrame();
        _runner.ResumeAll();
    }
}
