using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kelvara.Engine.Reverb;

/// <summary>
/// Flushes values too small to hear to zero before they are stored in a feedback path: a decaying tail
/// would otherwise sink into subnormal floats, which the CPU processes many times slower.
/// </summary>
internal static class Denormal
{
    // Adding and removing it rounds away everything below about 1e-25; louder values pass unchanged.
    public const float BIAS = 1e-18f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Flush(float x) => x + BIAS - BIAS;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Flush(Vector128<float> x) => x + Vector128.Create(BIAS) - Vector128.Create(BIAS);
}
