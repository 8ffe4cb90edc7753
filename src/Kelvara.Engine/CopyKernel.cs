using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Pitch exactly 1 on a whole frame: every output frame is a clip frame, so there is nothing to
/// interpolate and the run is a scaled vector add.
/// </summary>
internal static unsafe class CopyKernel
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Covers(long position, long step) => step == VoiceState.ONE && (uint)position == 0;

    /// <summary>Adds gain × <paramref name="frames"/> consecutive samples from <paramref name="samples"/> into <paramref name="destination"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(float* samples, float gain, float* destination, int frames)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var scale = new Vector<float>(gain);
            for (; i <= frames - Vector<float>.Count; i += Vector<float>.Count)
            {
                Vector.Store(Vector.Load(destination + i) + (Vector.Load(samples + i) * scale), destination + i);
            }
        }

        for (; i < frames; i++)
        {
            destination[i] += samples[i] * gain;
        }
    }
}
