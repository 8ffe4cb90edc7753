using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Renders one channel of a clip from a 32.32 position. The frames are cut into runs whose every
/// frame has its next neighbour inside the clip, so the kernels need no end-of-clip test per sample;
/// only the last frame of the clip (whose neighbour wraps to frame 0, or is itself when not looping)
/// and the wrap or stop after it are handled here, a frame at a time.
/// </summary>
internal static unsafe class ClipRenderer
{
    /// <summary>
    /// Adds gain × <paramref name="frames"/> frames of channel data at <paramref name="samples"/> (frames
    /// <paramref name="stride"/> floats apart) into <paramref name="destination"/>, moving the position
    /// on as <see cref="VoiceState.Advance"/> does. False when a voice that does not loop left the clip:
    /// it is then at 0 and the rest of the frames are left as they were.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Render(float* samples, int length, int stride, bool loop, ref long position, long step, float gain, float* destination, int frames)
    {
        var end = (long)length << 32;
        var last = end - VoiceState.ONE;
        var done = 0;
        while (true)
        {
            if ((ulong)position >= (ulong)end)
            {
                if (!loop)
                {
                    position = 0;
                    return false;
                }

                position %= end;
                if (position < 0)
                {
                    position += end;
                }
            }

            if (done == frames)
            {
                return true;
            }

            var run = (int)Math.Min(frames - done, FramesInside(position, step, 0, last));
            if (run > 0)
            {
                Run(samples, length, stride, position, step, gain, destination + done, run);
                position += run * step;
                done += run;
            }
            else
            {
                var frame = samples + ((long)(length - 1) * stride);
                var next = loop ? samples : frame;
                destination[done] += LinearKernel.Sample(frame[0], next[0], LinearKernel.Fraction(position)) * gain;
                position += step;
                done++;
            }
        }
    }

    /// <summary>
    /// How many frames, from the first, a position moving by a non-zero step stays within
    /// [<paramref name="low"/>, <paramref name="high"/>); 0 when it starts outside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long FramesInside(long position, long step, long low, long high)
    {
        if (position < low || position >= high)
        {
            return 0;
        }

        return step > 0 ? ((high - position - 1) / step) + 1 : ((position - low) / -step) + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run(float* samples, int length, int stride, long position, long step, float gain, float* destination, int frames)
    {
        if (stride == 1 && CopyKernel.Covers(position, step))
        {
            CopyKernel.Render(samples + (position >> 32), gain, destination, frames);
        }
        else if (stride == 1 && ShuffleLinearKernel.IsSupported && ShuffleLinearKernel.Covers(step))
        {
            ShuffleLinearKernel.Render(samples, length, position, step, gain, destination, frames);
        }
        else
        {
            LinearKernel.Render(samples, stride, position, step, gain, destination, frames);
        }
    }
}
