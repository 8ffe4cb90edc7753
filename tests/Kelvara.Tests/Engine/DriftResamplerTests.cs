/*
 * Checks the resampler that reads input frames at a step near one, the ratio between two clocks.
 * Produce takes a block and fills a buffer with as many frames as it can, so the tests string its
 * outputs together and compare the whole with the input or with a computed tone. Skip moves the
 * reading on without making any output. Each test starts from a resampler that Fresh has just
 * reset, since position and filter history carry over from call to call.
 */
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

public sealed class DriftResamplerTests
{
    private const int RATE = 48000;

    [Fact]
    public void At_a_step_of_one_it_copies_every_frame_of_any_block_exactly()
    {
        var resampler = Fresh();
        var random = new Random(3);
        var input = new List<float>();
        var output = new List<float>();
        var buffer = new float[DriftResampler.OUTPUT_FRAMES];
        // The uneven sizes, down to a single frame, put block borders at many places; the joined
        // output must not show them.
        foreach (var frames in new[] { 1, 256, 1024, 17, 1000, 3 })
        {
            var block = Enumerable.Range(0, frames * 2).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray();
            var produced = resampler.Produce(block, 2, 1, buffer);
            // The blocks are stereo and the output is mono, so only the even samples, the first
            // channel, are expected.
            input.AddRange(block.Where(static (_, i) => i % 2 == 0));
            output.AddRange(buffer.Take(produced));
        }

        // Equal lists also mean equal lengths: at a step of one no frame is held back, unlike at
        // other steps.
        Assert.Equal(input, output);
        Assert.False(resampler.IsEngaged);
    }

    /// <summary>A tone read at another clock's frames is the same tone there, up to near half the rate.</summary>
    [Theory]
    [InlineData(100.0, 1.00045, 2e-4)]
    [InlineData(1000.0, 0.99955, 2e-4)]
    [InlineData(5000.0, 1.002, 2e-4)]
    [InlineData(15000.0, 1.00015, 1e-3)]
    [InlineData(19000.0, 0.998, 3e-2)]
    public void A_tone_comes_out_at_the_frames_the_steps_reach(double frequency, double step, double most)
    {
        var resampler = Fresh();
        var buffer = new float[DriftResampler.OUTPUT_FRAMES];
        var output = new List<float>();
        var block = new float[256];
        for (var start = 0; start < RATE; start += block.Length)
        {
            for (var i = 0; i < block.Length; i++)
            {
                block[i] = (float)Math.Sin(2 * Math.PI * frequency * (start + i) / RATE);
            }

            var produced = resampler.Produce(block, 1, step, buffer);
            output.AddRange(buffer.Take(produced));
        }

        // The first frame is read where the tone began, each next one a step on; the filter's first
        // frames read the silence before it.
        var worst = Enumerable.Range(DriftResampler.TAPS, output.Count - DriftResampler.TAPS).Max(n => Math.Abs(output[n] - Math.Sin(2 * Math.PI * frequency * n * step / RATE)));
        Assert.True(worst < most, $"worst error {worst}");
        // Half the filter is held back, for the frames after it to come.
        var input = (RATE + block.Length - 1) / block.Length * block.Length;
        // The last block is whole, so 188 blocks give 48,128 input frames rather than 48,000.
        // Dividing what the filter can reach by the step gives the output count, give or take one.
        Assert.InRange(output.Count, ((input - (DriftResampler.TAPS / 2)) / step) - 1, ((input - (DriftResampler.TAPS / 2)) / step) + 1);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.00045)]
    public void Frames_passed_over_move_the_reading_on_by_as_many_input_frames_as_the_step_takes(double step)
    {
        var resampler = Fresh();
        var buffer = new float[DriftResampler.OUTPUT_FRAMES];
        resampler.Produce(new float[512], 1, step, buffer);
        var before = resampler.Position;

        var passed = resampler.Skip(1000, step);

        // A step of 1.00045 takes 1000.45 input frames for 1000 output frames. Skip returns the
        // rounded 1000, while Position keeps the fraction, so nothing is lost over repeated skips.
        Assert.Equal(Math.Round(1000 * step), passed);
        Assert.Equal(before + (1000 * step), resampler.Position, 9);
    }

    private static DriftResampler Fresh()
    {
        var resampler = new DriftResampler();
        resampler.Reset();
        return resampler;
    }
}
