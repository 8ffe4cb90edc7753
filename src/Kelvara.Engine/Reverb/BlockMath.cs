/*
 * Runs sample loops for the reverb: mixing one block into another, one all-pass chunk, summing
 * energy and applying a gain. Each method takes whole vectors while they fit, then a scalar loop
 * carries on from the same index: with eight lanes, a block of 20 does 16 samples in vectors and 4
 * singly. Nothing is kept between calls; for the all-pass, AllPassDiffuser reads the delayed
 * samples beforehand and writes the fed ones back afterwards.
 */
using System.Numerics;

namespace Kelvara.Engine.Reverb;

/// <summary>Arithmetic over whole blocks, a SIMD vector at a time.</summary>
internal static class BlockMath
{
    /// <summary><c>output[i] += weight × input[i]</c> over the input's length.</summary>
    public static void MultiplyAdd(ReadOnlySpan<float> input, float weight, Span<float> output)
    {
        // The input sets the length, so the output must be at least as long; samples beyond it
        // stay untouched.
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var w = new Vector<float>(weight);
            for (; i <= input.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                (new Vector<float>(output[i..]) + w * new Vector<float>(input[i..])).CopyTo(output[i..]);
            }
        }
        for (; i < input.Length; i++)
        {
            output[i] += weight * input[i];
        }
    }

    /// <summary>
    /// One chunk of a Schroeder all-pass: <c>fed = block + g × delayed</c> (flushed, for the delay line)
    /// and <c>block = delayed - g × fed</c>.
    /// </summary>
    public static void AllPass(Span<float> block, ReadOnlySpan<float> delayed, Span<float> fed, float feedback)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(feedback);
            var bias = new Vector<float>(Denormal.BIAS);
            for (; i <= block.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var d = new Vector<float>(delayed[i..]);
                // Adding the bias and then taking it off rounds away values tiny beside it, so the
                // left-to-right order must stay.
                var w = new Vector<float>(block[i..]) + g * d + bias - bias;
                w.CopyTo(fed[i..]);
                (d - g * w).CopyTo(block[i..]);
            }
        }
        for (; i < block.Length; i++)
        {
            // This must come before block[i] is overwritten, as it needs the incoming sample.
            fed[i] = Denormal.Flush(block[i] + feedback * delayed[i]);
            block[i] = delayed[i] - feedback * fed[i];
        }
    }

    public static float SumOfSquares(ReadOnlySpan<float> block)
    {
        var i = 0;
        var sum = 0f;
        if (Vector.IsHardwareAccelerated)
        {
            var sums = Vector<float>.Zero;
            for (; i <= block.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var v = new Vector<float>(block[i..]);
                sums += v * v;
            }
            // The lanes are summed apart and joined here, so rounding can differ slightly from a
            // sample-by-sample sum.
            sum = Vector.Sum(sums);
        }
        for (; i < block.Length; i++)
        {
            sum += block[i] * block[i];
        }
        return sum;
    }

    /// <summary><c>block[i] ×= gain</c>; unity costs nothing.</summary>
    public static void Scale(Span<float> block, float gain)
    {
        if (gain == 1f)
        {
            return;
        }
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= block.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                (g * new Vector<float>(block[i..])).CopyTo(block[i..]);
            }
        }
        for (; i < block.Length; i++)
        {
            block[i] *= gain;
        }
    }
}
