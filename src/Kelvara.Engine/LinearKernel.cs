using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Linear interpolation over a run of frames, any step, any channel stride. The general case and the
/// reference the vector kernels must match sample for sample.
/// </summary>
internal static unsafe class LinearKernel
{
    // The top 24 bits of the fraction: converted to float exactly, so every kernel gets the same weight.
    internal const float FRACTION_SCALE = 1f / (1 << 24);

    /// <summary>The weight of the next frame at a 32.32 position.</summary>
    public static float Fraction(long position) => (int)((uint)position >> 8) * FRACTION_SCALE;

    /// <summary>One interpolated sample; every kernel computes it in this order, so all agree to the bit.</summary>
    public static float Sample(float a, float b, float fraction) => a + ((b - a) * fraction);

    /// <summary>
    /// Adds gain × the interpolated samples into <paramref name="destination"/>. The caller keeps every
    /// frame the run touches, and the one after it, inside the clip.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(float* samples, int stride, long position, long step, float gain, float* destination, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var frame = samples + ((position >> 32) * stride);
            destination[i] += Sample(frame[0], frame[stride], Fraction(position)) * gain;
            position += step;
        }
    }
}
