using BenchmarkDotNet.Attributes;
using Kelvara.Audio;

namespace Kelvara.Bench;

/// <summary>
/// The measurements that run on the main thread when clicks have gone round: the wizard's (the click
/// clip against its three-second recording) and one of the check's four clicks against its window.
/// </summary>
[MemoryDiagnoser]
public class LatencyMeterBenchmarks
{
    private const int RATE = 48000;
    private const int DELAY = 700;

    private float[] _click = [];
    private float[] _clickClip = [];
    private float[] _recording = [];

    [GlobalSetup]
    public void Setup()
    {
        var tick = ClickSounds.CreateCalibrationClick(RATE);
        _click = new float[tick.Samples];
        tick.GetData(_click, 0);
        _clickClip = new float[3 * RATE];
        _click.CopyTo(_clickClip, RATE);
        _click.CopyTo(_clickClip, 2 * RATE);
        _recording = new float[3 * RATE];
        _clickClip.AsSpan(0, _recording.Length - DELAY).CopyTo(_recording.AsSpan(DELAY));
    }

    [Benchmark]
    public LatencyMeasurement Calibration() => LatencyMeter.Measure(_clickClip, _recording, RATE / 2);

    [Benchmark]
    public LatencyMeasurement CheckClick() => LatencyMeter.Measure(_click, _recording.AsSpan(RATE), RATE / 2);
}
