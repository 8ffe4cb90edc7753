using BenchmarkDotNet.Attributes;

namespace Kelvara.Bench;

/// <summary>
/// One whole frame of the application on its main screen (ticks, deferred tasks, GUI pass, and the audio
/// that a 60th of a second holds): with 0, 1, 3 and 6 60-second tracks playing, with the shift dial held,
/// while a trim handle is dragged, and during a recording. What a frame allocates is what the collector
/// must later stop every thread for.
/// </summary>
[MemoryDiagnoser]
public class MainThreadFrameBenchmarks
{
    private MainThreadWorkload _workload = null!;

    public static IEnumerable<MainThreadCase> Cases => MainThreadCase.All;

    [ParamsSource(nameof(Cases))]
    public MainThreadCase Case { get; set; }

    [GlobalSetup]
    public void Setup() => _workload = new MainThreadWorkload(Case);

    [GlobalCleanup]
    public void Cleanup() => _workload.Dispose();

    [Benchmark]
    public void Frame() => _workload.Frame();
}
