using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kelvara.Bench;

/// <summary>
/// Seconds of rendering per second of audio: the mean time of an operation over the audio it renders.
/// Rendering is single-threaded and never waits, so its wall time is its CPU time.
/// </summary>
public sealed class MixerRealTimeFactorColumn(double audioSecondsPerOperation) : IColumn
{
    public string Id => nameof(MixerRealTimeFactorColumn);
    public string ColumnName => "RTF (CPU s/audio s)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "CPU seconds spent rendering per second of audio rendered (lower is better; 1 is real time)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        return statistics is null ? "-" : (statistics.Mean / 1e9 / audioSecondsPerOperation).ToString("F6", style.CultureInfo);
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
