using Kelvara.Engine;

namespace Kelvara.SystemTests.Window;

/// <summary>Where recorded clicks land against the clips that played them.</summary>
internal static class ClickLandings
{
    public static float[] Samples(SampleClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples;
    }

    /// <summary>
    /// How many frames after the bar clip's clicks the signal (one bar or several) holds them (negative:
    /// before), beat by beat: where each click first reaches a quarter of its own peak, so that the
    /// recording's gain does not count.
    /// </summary>
    public static int[] Of(float[] bar, float[] signal, int accent, int rate)
    {
        // Both loop: an overdub that lands early holds the next pass's first click at its end.
        var bars = signal.Length / bar.Length;
        float[] played = [.. Enumerable.Repeat(bar, 2 * bars).SelectMany(static b => b)];
        float[] heard = [.. signal, .. signal];
        var beat = bar.Length / accent;
        return [.. Enumerable.Range(1, bars * accent).Select(b => QuarterPeak(heard, b * beat, beat, rate) - QuarterPeak(played, b * beat, beat, rate))];
    }

    private static int QuarterPeak(float[] samples, int from, int count, int rate)
    {
        // A click that lands early starts in the beat before; look from a little before the beat.
        var start = Math.Max(0, from - (5 * rate / 1000));
        var window = samples.AsSpan(start, Math.Min(count, samples.Length - start));
        var peak = 0f;
        foreach (var s in window)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        Assert.True(peak > 0.01f, $"no click in the beat from frame {from}");
        return start + window.IndexOfAnyExceptInRange(-peak / 4, peak / 4);
    }
}
