using System.Runtime.ExceptionServices;

namespace Kelvara.Engine;

/// <summary>A step the device thread hands to the main thread, and waits for until <see cref="Done"/> is set.</summary>
internal sealed class MainThreadStep(Action step)
{
    public Action Step { get; } = step;

    public ManualResetEventSlim Done { get; } = new();

    /// <summary>What the step threw, to be thrown again on the thread that waits for it.</summary>
    public ExceptionDispatchInfo? Fault { get; set; }
}
