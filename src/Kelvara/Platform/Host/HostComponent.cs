using System.Collections;

namespace Kelvara.Platform.Host;

/// <summary>
/// A long-lived part of the application that the host starts in two phases and then calls at the
/// fixed rate, once per frame and in every GUI pass.
/// </summary>
public abstract class HostComponent
{
    private AppHost? _host;

    /// <summary>The host this component is attached to.</summary>
    public AppHost Host
    {
        get => _host ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a host");
        internal set => _host = value;
    }

    protected AppPlatform Platform => Host.Platform;

    /// <summary>Phase 1: runs for every component before phase 2 of any.</summary>
    public virtual void StartPhase1()
    {
    }

    /// <summary>Phase 2: wiring, once every component finished phase 1.</summary>
    public virtual void StartPhase2()
    {
    }

    /// <summary>The tick at the host's fixed rate, zero or more times per frame.</summary>
    public virtual void FixedTick()
    {
    }

    /// <summary>Once per frame, after the fixed ticks.</summary>
    public virtual void FrameTick()
    {
    }

    /// <summary>Draws and hit-tests; runs after the deferred tasks.</summary>
    public virtual void GuiPass()
    {
    }

    /// <summary>Starts a deferred task; its first step runs at once.</summary>
    public DeferredTask StartTask(IEnumerator routine) => Host.Tasks.Start(routine);
}
