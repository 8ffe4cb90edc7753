using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Kelvara.Engine;

/// <summary>
/// Puts the block's summed voices into the interleaved output, once per block rather than once per
/// voice: the mono sum goes to every channel, the sum of stereo clips to the first two (or, for a
/// mono output, their average to the one). They are added to what the output holds, or written over
/// it where nothing else wrote there, which spares clearing it first.
/// </summary>
internal static unsafe class OutputInterleaver
{
    /// <summary>
    /// <paramref name="left"/> and <paramref name="right"/> are read only when <paramref name="stereo"/>
    /// says a clip of two channels was added to them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Put(float* output, int channels, float* mono, float* left, float* right, bool stereo, bool add, int frames)
    {
        var i = 0;
        if (channels == 2 && Avx.IsSupported)
        {
            i = PutStereoVectors(output, mono, left, right, stereo, add, frames);
        }

        for (; i < frames; i++)
        {
            var frame = output + (i * channels);
            if (!add)
            {
                new Span<float>(frame, channels).Clear();
            }

            var sum = mono[i];
            if (!stereo)
            {
                for (var c = 0; c < channels; c++)
                {
                    frame[c] += sum;
                }
            }
            else if (channels == 1)
            {
                frame[0] += sum + ((left[i] + right[i]) * 0.5f);
            }
            else
            {
                frame[0] += sum + left[i];
                frame[1] += sum + right[i];
                for (var c = 2; c < channels; c++)
                {
                    frame[c] += sum;
                }
            }
        }
    }

    // Eight frames at a time: unpack pairs the two channels within each 128-bit half, and the
    // cross-half permutes put the frames back in order. Returns the frames done.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int PutStereoVectors(float* output, float* mono, float* left, float* right, bool stereo, bool add, int frames)
    {
        var i = 0;
        for (; i <= frames - 8; i += 8)
        {
            var l = Avx.LoadVector256(mono + i);
            var r = l;
            if (stereo)
            {
                l += Avx.LoadVector256(left + i);
                r += Avx.LoadVector256(right + i);
            }

            var low = Avx.UnpackLow(l, r);
            var high = Avx.UnpackHigh(l, r);
            var frame = output + (2 * i);
            var first = Avx.Permute2x128(low, high, 0x20);
            var second = Avx.Permute2x128(low, high, 0x31);
            if (add)
            {
                first += Avx.LoadVector256(frame);
                second += Avx.LoadVector256(frame + 8);
            }

            Avx.Store(frame, first);
            Avx.Store(frame + 8, second);
        }

        return i;
    }
}
