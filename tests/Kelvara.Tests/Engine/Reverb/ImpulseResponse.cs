using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Engine.Reverb;

/// <summary>Renders what a filter adds for a unit click, through <c>Process</c>, the way the mixer calls it.</summary>
internal static class ImpulseResponse
{
    public const int SAMPLE_RATE = 48000;
    public const int BLOCK = 256;

    /// <summary>
    /// The wet output, interleaved, for a click on the first frame. A filter fades its input in when it
    /// starts, so the click comes after a silent lead-in, once the filter runs steadily.
    /// </summary>
    public static float[] Render(ReverbFilter filter, int frames, int channels = 2)
    {
        Render(filter, new float[SAMPLE_RATE / 10], channels);
        var input = new float[frames];
        input[0] = 1f;
        return Render(filter, input, channels);
    }

    public static float[] Render(ReverbFilter filter, float[] input, int channels = 2)
    {
        var output = new float[input.Length * channels];
        for (var start = 0; start < input.Length; start += BLOCK)
        {
            var n = Math.Min(BLOCK, input.Length - start);
            filter.Process(input.AsSpan(start, n), output.AsSpan(start * channels, n * channels), channels);
        }
        return output;
    }

    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var frames = new float[interleaved.Length / channels];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = interleaved[i * channels + channel];
        }
        return frames;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        var sum = 0.0;
        foreach (var v in x)
        {
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    public static ReverbFilter Filter(string preset, MemoryLog? log = null) =>
        new(SAMPLE_RATE, log ?? new MemoryLog()) { Preset = preset };
}
