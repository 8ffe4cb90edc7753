using BenchmarkDotNet.Attributes;
using Kelvara.Engine;

namespace Kelvara.Bench;

/// <summary>
/// The microphone's callback into the ring, a block at a time: on one clock (the frames copied) and on
/// two (each frame read between frames onto the output's clock), and the resampler alone.
/// </summary>
[MemoryDiagnoser]
public class CaptureResamplerBenchmarks
{
    private const int RATE = 48000;

    private readonly float[] _output = new float[DriftResampler.OUTPUT_FRAMES];
    private CaptureRing _ring = null!;
    private DriftResampler _resampler = null!;
    private float[] _block = [];
    private double _now;

    [Params(1.0, 1.00045)]
    public double Ratio { get; set; }

    [Params(256, 1024)]
    public int BlockFrames { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _block = [.. Enumerable.Range(0, BlockFrames).Select(_ => (float)(random.NextDouble() - 0.5))];
        _ring = new CaptureRing(RATE, () => _now);
        _ring.Request(new SampleClip("Microphone", 3 * RATE, 1, RATE));
        _ring.FollowRatio(Ratio);
        _resampler = new DriftResampler();
        _resampler.Reset();
        CaptureBlock();
    }

    [Benchmark]
    public void CaptureBlock()
    {
        _now += (double)BlockFrames / RATE;
        _ring.Write(_block, 1, _now);
    }

    [Benchmark]
    public int ResampleBlock() => _resampler.Produce(_block, 1, Ratio, _output);
}
