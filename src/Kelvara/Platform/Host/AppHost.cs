namespace Kelvara.Platform.Host;

/// <summary>
/// The host loop. One frame: the fixed-rate ticks that time owes, the frame tick of every component,
/// the deferred tasks, then the GUI pass.
/// </summary>
public sealed class AppHost
{
    /// <summary>Fixed-rate ticks per second.</summary>
    public const int FIXED_TICK_RATE = 200;

    // One slow frame may owe many ticks; beyond a quarter second they are dropped, not replayed.
    private const int MAX_TICKS_PER_FRAME = FIXED_TICK_RATE / 4;

    private readonly List<HostComponent> _components = [];
    private double _lastFrameTime;
    private double _tickDebt;
    private int _phase;

    public AppHost(AppPlatform platform)
    {
        Platform = platform;
        Tasks = new DeferredTaskRunner(platform.Clock, platform.Log);
    }

    public AppPlatform Platform { get; }
    public DeferredTaskRunner Tasks { get; }
    public IReadOnlyList<HostComponent> Components => _components;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Attaches a component; components added after start-up are started at once.</summary>
    public T Add<T>(T component)
        where T : HostComponent
    {
        component.Host = this;
        _components.Add(component);
        if (_phase >= 1)
        {
            component.StartPhase1();
        }

        if (_phase >= 2)
        {
            component.StartPhase2();
        }

        return component;
    }

    /// <summary>Finds the attached component of a type.</summary>
    public T Get<T>()
        where T : HostComponent
        => _components.OfType<T>().FirstOrDefault()
            ?? throw new InvalidOperationException($"no {typeof(T).Name} is attached");

    /// <summary>Phase 1 of every component, then phase 2 of every component.</summary>
    public void Start()
    {
        if (_phase != 0)
        {
            return;
        }

        Platform.Clock.BeginFrame();
        Platform.Audio.BeginFrame();
        _lastFrameTime = Platform.Clock.Time;
        _phase = 1;
        foreach (var component in _components.ToArray())
        {
            component.StartPhase1();
        }

        var count = _components.Count;
        _phase = 2;
        for (var i = 0; i < count; i++)
        {
            _components[i].StartPhase2();
        }
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        Platform.Clock.BeginFrame();
        Platform.Audio.BeginFrame();
        var now = Platform.Clock.Time;

        _tickDebt += (now - _lastFrameTime) * FIXED_TICK_RATE;
        _lastFrameTime = now;
        var ticks = 0;
        while (_tickDebt >= 1 && ticks < MAX_TICKS_PER_FRAME)
        {
            ForEach(static c => c.FixedTick());
            _tickDebt -= 1;
            ticks++;
        }

        if (_tickDebt >= 1)
        {
            _tickDebt = 0;
        }

        ForEach(static c => c.FrameTick());
        Tasks.ResumeAll();

        Platform.Gui.BeginPass();
        ForEach(static c => c.GuiPass());
        Platform.Gui.EndPass();

        Platform.Input.EndFrame();
        FrameCount++;
    }

    private void ForEach(Action<HostComponent> call)
    {
        // Components added during the walk take part from the next frame.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            call(_components[i]);
        }
    }
}
