/*
 * Pins down the array helpers that resize, split and mix sample data. Each takes its array by
 * reference: resizing puts another array in the caller's variable unless the length already fits.
 * The long-array test guards the precision of read positions, which small inputs cannot reveal.
 */
using Kelvara.Audio;

namespace Kelvara.Tests.Audio;

public sealed class HelperTests
{
    /// <summary>
    /// The step is (input length - 1) / length. From 2 to 4 values it is 0.25, so the final 1 is
    /// not reached; from 9 to 4 it is 2, and the first result is the mean of 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 1 }, 4, new float[] { 0, 0.25f, 0.5f, 0.75f })]
    [InlineData(new float[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, 4, new float[] { 1, 3, 5, 7 })]
    [InlineData(new float[] { 3, 1, 4 }, 3, new float[] { 3, 1, 4 })]
    public void ResizeArray_stretches_by_interpolation_and_shrinks_by_averaging(float[] input, int length, float[] expected)
    {
        var array = input;
        Helper.ResizeArray(ref array, length);
        Assert.Equal(expected, array);
    }

    [Fact]
    public void ResizeArray_to_the_same_length_keeps_the_array()
    {
        var array = new float[] { 1, 2 };
        var original = array;
        Helper.ResizeArray(ref array, 2);
        Assert.Same(original, array);
    }

    [Fact]
    public void Shrinking_a_long_ramp_stays_inside_the_array_and_keeps_the_mean()
    {
        var array = Enumerable.Range(0, 44100).Select(static i => i / 44100f).ToArray();
        Helper.ResizeArray(ref array, 30000);
        Assert.Equal(30000, array.Length);
        Assert.InRange(array.Average(), 0.49f, 0.51f);
        Assert.All(array, static v => Assert.InRange(v, 0, 1));
    }

    /// <summary>
    /// A sawtooth past 2^24 values (a seven-minute recording): between its jumps every point read by
    /// interpolation lies on the line, so a position rounded to a float's spacing shows as a wrong value.
    /// </summary>
    [Theory]
    [InlineData(9, 8)]
    [InlineData(2, 3)]
    [InlineData(8, 9)]
    public void Resizing_past_2_to_the_24_values_reads_every_position_exactly(int numerator, int denominator)
    {
        // 20971520 values. Above 2^24 neighbouring floats are 2 apart, so a float position could
        // no longer name each element.
        const int n = (1 << 24) + (1 << 22);
        const int period = 4096;
        var array = new float[n];
        for (var k = 0; k < n; k++)
        {
            array[k] = k % period / (float)period;
        }

        var length = (int)((long)n * numerator / denominator);
        Helper.ResizeArray(ref array, length);

        Assert.Equal(length, array.Length);
        var step = (n - 1) / (double)length;

        // Stretching reads one point at step·i; shrinking averages points from a·i to a·(i + 1), whose mean is the midpoint's value.
        var offset = length > n ? 0 : step / 2;
        // Walks back from the end, where positions are largest and rounding would be worst,
        // testing one value in 997.
        for (var i = length - 1; i >= 0; i -= 997)
        {
            var x = (step * i) + offset;
            var phase = x % period;
            // Skips results whose source points may touch a jump of the sawtooth. Shrinking to two
            // thirds gives a step of about 1.5, so phases below 2.5 or above 4093.5 are left out.
            if (phase < step + 1 || phase > period - step - 1)
            {
                continue;
            }

            Assert.Equal(phase / period, array[i], 1e-5);
        }
    }

    [Fact]
    public void GetFirstChannel_drops_an_incomplete_last_frame()
    {
        var array = new float[] { 10, 11, 20, 21, 30 };
        // Five values in two channels make two whole frames; the lone 30 has no partner and is
        // dropped.
        Helper.GetFirstChannel(ref array, 2);
        Assert.Equal([10f, 20f], array);
    }

    [Fact]
    public void MergeAudioArray_adds_over_the_shorter_length()
    {
        var array = new float[] { 1, 1, 1 };
        Helper.MergeAudioArray(ref array, [0.5f, 0.5f]);
        Assert.Equal([1.5f, 1.5f, 1f], array);
    }
}
