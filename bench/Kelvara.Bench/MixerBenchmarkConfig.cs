using BenchmarkDotNet.Configs;

namespace Kelvara.Bench;

/// <summary>Adds the real-time factor to the mixer benchmarks' table.</summary>
public sealed class MixerBenchmarkConfig : ManualConfig
{
    public MixerBenchmarkConfig() => AddColumn(new MixerRealTimeFactorColumn(MixerBenchmarks.AUDIO_SECONDS));
}
