/*
 * Works in two passes over the same arrays: it first puts the elements into bit-reversed order,
 * then merges blocks of 2, 4, 8 and so on up to the full length. LatencyMeter uses it for
 * correlation and divides by the length itself after the inverse.
 */
namespace Kelvara.Audio;

/// <summary>An in-place radix-2 complex FFT over split real and imaginary arrays.</summary>
internal static class Fft
{
    /// <summary>Transforms in place; the length must be a power of two. The inverse is unscaled.</summary>
    public static void Transform(double[] real, double[] imaginary, bool inverse)
    {
        var n = real.Length;
        if (n != imaginary.Length || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("the arrays must have one power-of-two length");
        }

        // j counts as i does but with its bits mirrored, carrying from the top bit downwards. For
        // n = 8, i = 1, 2, 3, 4 gives j = 4, 2, 6, 1.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            // Swapping only while i is below j exchanges each pair once; a second swap would undo
            // the first.
            if (i < j)
            {
                (real[i], real[j]) = (real[j], real[i]);
                (imaginary[i], imaginary[j]) = (imaginary[j], imaginary[i]);
            }
        }

        var sign = inverse ? 1.0 : -1.0;
        for (var size = 2; size <= n; size <<= 1)
        {
            var half = size >> 1;
            var angle = sign * 2 * Math.PI / size;
            var stepReal = Math.Cos(angle);
            var stepImaginary = Math.Sin(angle);
            for (var start = 0; start < n; start += size)
            {
                // The twiddle factor starts again at 1 for each block, so rounding error from the
                // repeated multiplication cannot carry from block to block.
                var wReal = 1.0;
                var wImaginary = 0.0;
                for (var k = 0; k < half; k++)
                {
                    var a = start + k;
                    var b = a + half;
                    var tReal = (real[b] * wReal) - (imaginary[b] * wImaginary);
                    var tImaginary = (real[b] * wImaginary) + (imaginary[b] * wReal);
                    real[b] = real[a] - tReal;
                    imaginary[b] = imaginary[a] - tImaginary;
                    real[a] += tReal;
                    imaginary[a] += tImaginary;
                    var next = (wReal * stepReal) - (wImaginary * stepImaginary);
                    wImaginary = (wReal * stepImaginary) + (wImaginary * stepReal);
                    wReal = next;
                }
            }
        }
    }
}
