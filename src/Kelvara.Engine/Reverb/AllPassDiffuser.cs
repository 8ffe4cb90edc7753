using System.Diagnostics.CodeAnalysis;

namespace Kelvara.Engine.Reverb;

/// <summary>
/// Schroeder all-passes in series: they smear each input impulse into a dense burst without colouring
/// its spectrum, so the late network starts from a diffuse sound. Diffusion sets their feedback.
/// </summary>
internal sealed class AllPassDiffuser
{
    private const float MAX_FEEDBACK = 0.7f;
    private static readonly float[] _seconds = [0.0031f, 0.0043f, 0.0079f, 0.0113f];

    private readonly DelayLine[] _stages;
    private readonly int[] _delays = new int[_seconds.Length];
    private readonly float[] _delayed;
    private readonly float[] _fed;
    private float _feedback;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Built on the main thread")]
    public AllPassDiffuser(int sampleRate, int maxBlock)
    {
        _stages = [.. _seconds.Select(seconds => new DelayLine((int)MathF.Ceiling(seconds * sampleRate)))];
        _delayed = new float[maxBlock];
        _fed = new float[maxBlock];
    }

    /// <summary>Read on the audio thread too, when a room is configured there.</summary>
    public int TotalDelay
    {
        get
        {
            var total = 0;
            foreach (var delay in _delays)
            {
                total += delay;
            }

            return total;
        }
    }

    /// <summary>The delays scaled by the room's size (at most 1).</summary>
    public void Configure(float diffusion, float size, int sampleRate)
    {
        _feedback = MAX_FEEDBACK * Math.Clamp(diffusion, 0f, 1f);
        for (var k = 0; k < _delays.Length; k++)
        {
            _delays[k] = Math.Max(1, (int)MathF.Round(_seconds[k] * size * sampleRate));
        }
    }

    public void Process(Span<float> block)
    {
        for (var k = 0; k < _stages.Length; k++)
        {
            // No sample within one delay of another depends on it: a chunk that long is done at once.
            var delay = _delays[k];
            for (var start = 0; start < block.Length; start += delay)
            {
                var chunk = block.Slice(start, Math.Min(delay, block.Length - start));
                var delayed = _delayed.AsSpan(0, chunk.Length);
                var fed = _fed.AsSpan(0, chunk.Length);
                _stages[k].CopyTo(delayed, delay - chunk.Length);
                BlockMath.AllPass(chunk, delayed, fed, _feedback);
                _stages[k].Write(fed);
            }
        }
    }

    public void Clear()
    {
        foreach (var stage in _stages)
        {
            stage.Clear();
        }
    }
}
