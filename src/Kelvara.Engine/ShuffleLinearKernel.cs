using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kelvara.Engine;

/// <summary>
/// Linear interpolation of a mono clip, eight frames at a time, for steps of at most one frame either
/// way. Eight such output frames read from nine neighbouring clip frames, so two unaligned loads and
/// two in-register permutes replace eight pairs of scattered reads. The lane positions are kept as a
/// whole-frame offset and a 32-bit fraction with an explicit carry, the same integers the scalar
/// kernel walks, so both produce the same samples to the bit.
/// </summary>
internal static unsafe class ShuffleLinearKernel
{
    private const int LANES = 8;

    public static bool IsSupported => Avx2.IsSupported;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Covers(long step) => step >= -VoiceState.ONE && step <= VoiceState.ONE;

    /// <summary>
    /// Adds gain × the interpolated samples of a mono clip into <paramref name="destination"/>; same
    /// contract as <see cref="LinearKernel.Render"/>. Frames whose loads would leave the clip go to
    /// the scalar kernel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(float* samples, int length, long position, long step, float gain, float* destination, int frames)
    {
        // Backwards, a group's lanes sit up to seven frames before its first one: load from there.
        var back = step < 0 ? LANES - 1 : 0;
        var reach = step < 0
            ? ClipRenderer.FramesInside(position, step, (long)back << 32, long.MaxValue)
            : ClipRenderer.FramesInside(position, step, 0, (long)(length - LANES) << 32);
        var groups = (int)Math.Min(frames / LANES, (reach + LANES - 1) / LANES);

        Span<int> laneWhole = stackalloc int[LANES];
        Span<int> laneFraction = stackalloc int[LANES];
        for (var k = 0; k < LANES; k++)
        {
            var offset = k * step;
            laneWhole[k] = (int)(offset >> 32) + back;
            laneFraction[k] = (int)(uint)offset;
        }

        var whole = Vector256.Create<int>(laneWhole);
        var fractionStep = Vector256.Create<int>(laneFraction);

        // Unsigned comparison for the carry: both sides shifted by the sign bit.
        var sign = Vector256.Create(int.MinValue);
        var fractionStepSigned = fractionStep ^ sign;
        var scale = Vector256.Create(LinearKernel.FRACTION_SCALE);
        var volume = Vector256.Create(gain);
        var groupStep = LANES * step;

        for (var g = 0; g < groups; g++)
        {
            var fraction = Vector256.Create((int)(uint)position) + fractionStep;
            var carry = Avx2.CompareGreaterThan(fractionStepSigned, fraction ^ sign);
            var index = whole - carry;
            var from = samples + (position >> 32) - back;
            var a = Avx2.PermuteVar8x32(Avx.LoadVector256(from), index);
            var b = Avx2.PermuteVar8x32(Avx.LoadVector256(from + 1), index);
            var weight = Avx.ConvertToVector256Single(Vector256.ShiftRightLogical(fraction, 8)) * scale;
            var sample = (a + ((b - a) * weight)) * volume;
            Avx.Store(destination, Avx.LoadVector256(destination) + sample);
            destination += LANES;
            position += groupStep;
        }

        LinearKernel.Render(samples, 1, position, step, gain, destination, frames - (groups * LANES));
    }
}
