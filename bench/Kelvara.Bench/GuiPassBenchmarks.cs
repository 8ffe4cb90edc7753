using BenchmarkDotNet.Attributes;

namespace Kelvara.Bench;

/// <summary>One GUI pass of the main screen with 0, 1, 3 and 6 playing tracks, on the headless GUI.</summary>
[MemoryDiagnoser]
public class GuiPassBenchmarks
{
    private MainThreadWorkload _workload = null!;

    [Params(0, 1, 3, 6)]
    public int PlayingTracks { get; set; }

    [GlobalSetup]
    public void Setup() => _workload = new MainThreadWorkload(new MainThreadCase(MainThreadScenario.Idle, PlayingTracks));

    [GlobalCleanup]
    public void Cleanup() => _workload.Dispose();

    [Benchmark]
    public int MainScreenGuiPass() => _workload.GuiPass();
}
