/*
 * Compares the shuffle and copy kernels with the scalar linear kernel, sample for sample and
 * without tolerance. Each test passes its kernels as lambdas to Render, which pins the shared
 * noise clip and a fresh destination block and returns what the kernel made of it. Positions and
 * steps are fixed-point frame numbers with 32 fractional bits, so frame 5.5 is 5.5 times 2^32.
 */
using System.Runtime.Intrinsics.X86;
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>The fast kernels against the scalar interpolation they stand in for: the same samples, to the bit.</summary>
public sealed unsafe class RenderingKernelTests
{
    private const int CLIP_FRAMES = 613;

    /// <summary>
    /// The fixed seed gives the same noise on every run, so a mismatch can be reproduced.
    /// </summary>
    private static readonly float[] _clip = Noise(CLIP_FRAMES, seed: 5);

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(1.0, 0.25)]
    [InlineData(0.5, 0.0)]
    [InlineData(0.5, 0.5)]
    [InlineData(0.3, 0.1)]
    [InlineData(0.0001, 0.9)]
    [InlineData(-0.5, 0.0)]
    [InlineData(-1.0, 0.0)]
    [InlineData(-1.0, 0.75)]
    [InlineData(-0.77, 0.3)]
    public void The_shuffle_kernel_renders_what_the_scalar_kernel_renders(double pitch, double fraction)
    {
        Assert.True(Avx2.IsSupported, "This machine has no AVX2: the shuffle kernel cannot run here.");
        var step = (long)Math.Round(pitch * VoiceState.ONE);

        // Runs that stop short of the ends and runs that reach them, from either end of the clip.
        foreach (var startFrame in new[] { 0, 1, 5, 8, 300, CLIP_FRAMES - 12, CLIP_FRAMES - 2 })
        {
            var position = ((long)startFrame << 32) + (long)(fraction * VoiceState.ONE);
            // The upper limit is the last frame, 612, because interpolation also reads the sample
            // after the current one. Starts near an end leave few frames inside, and the count
            // below is cut down to them.
            var inside = ClipRenderer.FramesInside(position, step, 0, ((long)CLIP_FRAMES - 1) << 32);
            foreach (var frames in new[] { 7, 203, 256 })
            {
                // 7 is less than one vector of eight floats, 203 leaves a remainder of three, and
                // 256 divides evenly, so whole vectors and leftovers both get exercised.
                var count = (int)Math.Min(frames, inside);
                var expected = Render(count, (samples, destination) => LinearKernel.Render(samples, 1, position, step, 0.7f, destination, count));
                var actual = Render(count, (samples, destination) => ShuffleLinearKernel.Render(samples, CLIP_FRAMES, position, step, 0.7f, destination, count));
                Assert.Equal(expected, actual);
            }
        }
    }

    /// <summary>
    /// The last case reads frames 356 to 611 and leaves frame 612, the final one, as the neighbour
    /// that the scalar kernel interpolates towards.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(3, 203)]
    [InlineData(CLIP_FRAMES - 257, 256)]
    public void At_pitch_1_the_copy_kernel_renders_the_samples_themselves(int startFrame, int frames)
    {
        var position = (long)startFrame << 32;
        Assert.True(CopyKernel.Covers(position, VoiceState.ONE));

        var expected = Render(frames, (samples, destination) => LinearKernel.Render(samples, 1, position, VoiceState.ONE, 0.7f, destination, frames));
        // The copy kernel takes no position, so the pointer itself is moved to the start frame.
        var actual = Render(frames, (samples, destination) => CopyKernel.Render(samples + startFrame, 0.7f, destination, frames));

        Assert.Equal(expected, actual);
        // Checks against plain arithmetic as well, so an error shared by both kernels would show:
        // a sample of 0.5 gives 0.25 + 0.35 = 0.6.
        Assert.Equal(_clip.AsSpan(startFrame, frames).ToArray().Select(sample => 0.25f + (sample * 0.7f)), actual);
    }

    /// <summary>
    /// Pointer types cannot be type arguments, so Action&lt;float*, float*&gt; is not an option.
    /// </summary>
    private delegate void Kernel(float* samples, float* destination);

    // Adds into a non-zero block, as the mixer does.
    private static float[] Render(int frames, Kernel kernel)
    {
        var destination = Enumerable.Repeat(0.25f, frames).ToArray();
        fixed (float* samples = _clip, output = destination)
        {
            kernel(samples, output);
        }

        return destination;
    }

    private static float[] Noise(int frames, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, frames).Select(_ => (float)((random.NextDouble() * 2) - 1)).ToArray();
    }
}
