using System.Diagnostics.CodeAnalysis;

namespace Kelvara.Engine.Reverb;

/// <summary>
/// The first reflections: a few taps on the input delay after the reflections delay, a different set for
/// each ear so that the two sides are not copies of each other. Each set has unit energy.
/// </summary>
internal sealed class EarlyReflections
{
    // Tap times after the reflections delay (seconds, for the largest room) and their weights.
    private static readonly float[] _leftSeconds = [0f, 0.0043f, 0.0097f, 0.0151f];
    private static readonly float[] _rightSeconds = [0.0017f, 0.0062f, 0.0119f, 0.0179f];
    private static readonly float[] _leftWeights = Normalised([1f, -0.82f, 0.67f, -0.55f]);
    private static readonly float[] _rightWeights = Normalised([0.93f, 0.76f, -0.62f, -0.5f]);

    public const float LONGEST_SPREAD = 0.0179f;

    private readonly int[] _leftDelays = new int[_leftSeconds.Length];
    private readonly int[] _rightDelays = new int[_rightSeconds.Length];
    private float _gain;

    /// <summary>Delays in samples from the input; <paramref name="size"/> (at most 1) scales the spread.</summary>
    public void Configure(float delay, float gain, float size, int sampleRate)
    {
        _gain = gain;
        for (var k = 0; k < _leftDelays.Length; k++)
        {
            _leftDelays[k] = (int)MathF.Round((delay + _leftSeconds[k] * size) * sampleRate);
            _rightDelays[k] = (int)MathF.Round((delay + _rightSeconds[k] * size) * sampleRate);
        }
    }

    /// <summary>Writes the reflections of the block just written to <paramref name="input"/>.</summary>
    public void Process(DelayLine input, Span<float> left, Span<float> right)
    {
        Taps(input, _leftDelays, _leftWeights, left);
        Taps(input, _rightDelays, _rightWeights, right);
    }

    private void Taps(DelayLine input, int[] delays, float[] weights, Span<float> output)
    {
        output.Clear();
        if (_gain == 0f)
        {
            return;
        }
        for (var k = 0; k < delays.Length; k++)
        {
            input.AddTo(output, delays[k], _gain * weights[k]);
        }
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The static tables, made once before any callback")]
    private static float[] Normalised(float[] weights)
    {
        var norm = MathF.Sqrt(weights.Sum(w => w * w));
        return [.. weights.Select(w => w / norm)];
    }
}
