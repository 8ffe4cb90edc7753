/*
 * Checks the generated click sounds by copying each clip out as raw floats and measuring them. The
 * tests create clips through ClickSounds, read them with Samples, and pass the numbers to
 * AssertClean for level, length and fade-out or to SpectralCentroid for how bright they sound.
 * Nothing is played and no state is shared, so the tests can run in any order.
 */
using Kelvara.Audio;
using Kelvara.Engine;

namespace Kelvara.Tests.Audio;

public sealed class ClickSoundsTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void The_metronome_sounds_are_an_even_set_of_short_clean_normalised_named_clips(int rate)
    {
        var sounds = ClickSounds.CreateMetronomeSounds(rate);

        Assert.True(sounds.Length >= 6 && sounds.Length % 2 == 0, $"{sounds.Length} sounds: two columns need an even number, at least six");
        Assert.Equal(sounds.Length, sounds.Select(s => s.Name).Distinct().Count());
        Assert.All(sounds, sound =>
        {
            Assert.False(string.IsNullOrWhiteSpace(sound.Name));
            AssertClean(sound, rate, maxSeconds: 0.12);
        });
    }

    [Fact]
    public void The_metronome_sounds_differ_pairwise_in_spectral_centroid()
    {
        var centroids = ClickSounds.CreateMetronomeSounds(48000)
            .Select(s => (s.Name, Hz: SpectralCentroid(Samples(s), s.Frequency)))
            .OrderBy(c => c.Hz)
            .ToArray();

        var listing = string.Join(", ", centroids.Select(c => $"{c.Name} {c.Hz:F0} Hz"));
        // The list is sorted, so a factor of 1.25 between neighbours covers the other pairs too:
        // after a sound at 1000 Hz the next must reach 1250 Hz.
        for (var i = 1; i < centroids.Length; i++)
        {
            Assert.True(centroids[i].Hz >= 1.25 * centroids[i - 1].Hz, $"{centroids[i - 1].Name} and {centroids[i].Name} sound alike: {listing}");
        }
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void The_calibration_click_is_clean_and_peaks_within_its_first_millisecond(int rate)
    {
        var click = ClickSounds.CreateCalibrationClick(rate);
        var x = Samples(click);

        AssertClean(click, rate, maxSeconds: 0.01);
        // MaxBy returns the signed sample of greatest magnitude, so IndexOf finds the peak whether
        // it is positive or negative. At 44100 Hz the limit is 44 frames, which allows indexes 0
        // to 43.
        var peakAt = Array.IndexOf(x, x.MaxBy(Math.Abs));
        Assert.True(peakAt < rate / 1000, $"peak at frame {peakAt}, after the first millisecond ({rate / 1000} frames)");
    }

    [Fact]
    public void The_sounds_are_the_same_on_every_start()
    {
        var first = ClickSounds.CreateMetronomeSounds().Append(ClickSounds.CreateCalibrationClick()).Select(Samples);
        var second = ClickSounds.CreateMetronomeSounds().Append(ClickSounds.CreateCalibrationClick()).Select(Samples);

        // Select is lazy, so the samples are copied out only here; the arrays are then compared
        // value by value.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// 8000 is positive and still refused, so the lower limit lies above it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-48000)]
    [InlineData(8000)]
    public void An_unusable_sample_rate_is_refused_with_the_rate_named(int rate)
    {
        var refusal = Assert.Throws<ArgumentOutOfRangeException>(() => ClickSounds.CreateMetronomeSounds(rate));

        Assert.Equal("sampleRate", refusal.ParamName);
        Assert.Contains("sample rate", refusal.Message);
    }

    private static void AssertClean(SampleClip clip, int rate, double maxSeconds)
    {
        var x = Samples(clip);
        var name = clip.Name;
        Assert.Equal(1, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // The length is checked first because Max, Average and x[^1] throw on an empty array. At
        // 44100 Hz, 0.12 s allows 5292 frames.
        Assert.InRange(x.Length, 1, (int)(maxSeconds * rate));
        Assert.InRange(x.Max(Math.Abs), 0.85f, 0.95f);
        Assert.True(Math.Abs(x.Average()) < 1e-4, $"{name}: DC offset {x.Average()}");
        Assert.True(x[^1] == 0f, $"{name} ends at {x[^1]}, not silence");

        // The fade leaves no step at the end: the last millisecond stays far below the peak.
        var tail = x.AsSpan(x.Length - Math.Min(x.Length / 4, rate / 1000));
        Assert.True(MaxAbs(tail) < 0.1f, $"{name}: the last millisecond reaches {MaxAbs(tail)}");
    }

    private static float[] Samples(SampleClip clip)
    {
        var x = new float[clip.Samples * clip.Channels];
        clip.GetData(x, 0);
        return x;
    }

    private static float MaxAbs(ReadOnlySpan<float> x)
    {
        var max = 0f;
        foreach (var v in x)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        return max;
    }

    /// <summary>Power-weighted mean frequency of the whole clip, from its spectrum sampled every 25 Hz.</summary>
    private static double SpectralCentroid(float[] x, int rate)
    {
        double weighted = 0, total = 0;
        // Stops below half the sample rate, the highest frequency the samples can hold: 25 to
        // 23975 Hz at 48000.
        for (double f = 25; f < rate / 2.0; f += 25)
        {
            // Rotate a phasor instead of calling Cos and Sin for every sample.
            double stepRe = Math.Cos(2 * Math.PI * f / rate), stepIm = -Math.Sin(2 * Math.PI * f / rate);
            double re = 0, im = 0, pRe = 1, pIm = 0;
            foreach (var v in x)
            {
                // Correlates the clip with the phasor at f; the squared length of (re, im) is the
                // power there, whatever the phase.
                re += v * pRe;
                im += v * pIm;
                (pRe, pIm) = ((pRe * stepRe) - (pIm * stepIm), (pRe * stepIm) + (pIm * stepRe));
            }

            var power = (re * re) + (im * im);
            weighted += power * f;
            total += power;
        }

        // A silent clip gives 0 / 0, which is NaN and fails the comparison in the centroid test.
        return weighted / total;
    }
}
