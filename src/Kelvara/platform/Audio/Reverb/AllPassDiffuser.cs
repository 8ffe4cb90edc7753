namespace Kelvara.Platform.Reverb;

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
    private float _feedback;

    public AllPassDiffuser(int sampleRate)
    {
        _stages = [.. _seconds.Select(seconds => new DelayLine((int)MathF.Ceiling(seconds * sampleRate)))];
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

    public int TotalDelay => _delays.Sum();

    public void Process(Span<float> block)
    {
        for (var k = 0; k < _stages.Length; k++)
        {
            var stage = _stages[k];
            var delay = _delays[k];
            for (var i = 0; i < block.Length; i++)
            {
                var delayed = stage.Read(delay);
                var w = block[i] + _feedback * delayed;
                stage.Write(Denormal.Flush(w));
                block[i] = delayed - _feedback * w;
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
