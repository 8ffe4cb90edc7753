using BenchmarkDotNet.Attributes;
using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Bench;

/// <summary>
/// One reverb filter processing a second of 48 kHz mono into stereo, in 256-frame blocks as the mixer
/// calls it. The mean time of one operation is the real-time factor: CPU seconds per second of audio.
/// </summary>
[MemoryDiagnoser]
public class ReverbBenchmarks
{
    private const int SAMPLE_RATE = 48000;
    private const int BLOCK = 256;

    private readonly float[] _input = new float[SAMPLE_RATE];
    private readonly float[] _output = new float[2 * BLOCK];
    private ReverbFilter _filter = null!;

    [Params("Bathroom", "Auditorium", "Concerthall", "Underwater", "Drugged", "Psychotic", "Mountains")]
    public string Preset { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var i = 0; i < _input.Length; i++)
        {
            _input[i] = (float)(random.NextDouble() - 0.5);
        }
        _filter = new ReverbFilter(SAMPLE_RATE, new MemoryLog()) { Preset = Preset };
        OneSecond();
    }

    [Benchmark]
    public void OneSecond()
    {
        for (var start = 0; start + BLOCK <= _input.Length; start += BLOCK)
        {
            _filter.Process(_input.AsSpan(start, BLOCK), _output, 2);
        }
    }
}
