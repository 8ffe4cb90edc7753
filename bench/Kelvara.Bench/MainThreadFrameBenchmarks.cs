using BenchmarkDotNet.Attributes;

namespace Kelvara.Bench;

/// <summary>
/// One whole frame of the application (ticks, deferred tasks, GUI pass, and the audio that a 60th of a
/// second holds), with six 60-second tracks idle, with the shift dial held, and while a trim handle is
/// dragged, and during a recording. What a frame allocates is what the collector must later stop every thread for.
/// </summary>
[MemoryDiagnoser]
public class MainThreadFrameBenchmarks
{
    private MainThreadWorkload _workload = null!;

    [Params(MainThreadScenario.Idle, MainThreadScenario.HoldingShift, MainThreadScenario.DraggingTrimHandle, MainThreadScenario.Recording)]
    public MainThreadScenario Scenario { get; set; }

    [GlobalSetup]
    public void Setup() => _workload = new MainThreadWorkload(Scenario);

    [GlobalCleanup]
    public void Cleanup() => _workload.Dispose();

    [Benchmark]
    public void Frame() => _workload.Frame();
}
