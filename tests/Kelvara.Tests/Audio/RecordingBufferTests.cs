/*
 * Checks RecordingBuffer by feeding it pieces of a ring clip whose samples hold their own index,
 * so any dropped, repeated or swapped sample shows up as a wrong number. Each test appends audio
 * or silence, then reads it back through MoveTo, MoveInto or CopyEvenly. The two moves empty the
 * buffer, while CopyEvenly leaves it as it was. The last test gives the buffer a capacity and
 * checks that Count goes on past what is kept.
 */
using Kelvara.Audio;
using Kelvara.Engine;

namespace Kelvara.Tests.Audio;

public sealed class RecordingBufferTests
{
    private const int RING_FRAMES = 50000;

    private readonly RecordingBuffer _buffer = new();

    [Theory]
    [InlineData(1, 256)]
    [InlineData(1, 7919)]
    [InlineData(1, RecordingBuffer.BLOCK_FRAMES)]
    [InlineData(2, 1000)]
    [InlineData(3, 4099)]
    public void Pieces_read_from_a_wrapping_ring_come_out_whole_and_in_order_across_blocks(int channels, int piece)
    {
        var ring = Ramp(RING_FRAMES, channels);
        var frames = (3 * RecordingBuffer.BLOCK_FRAMES) + 321;
        var expected = new List<float>();
        for (var at = 0L; at < frames; at += piece)
        {
            var count = (int)Math.Min(piece, frames - at);
            // The start moves seven times as far as the piece, so pieces don't follow one another
            // in the ring and some run over its end. With piece 7919 the second starts at 55433 %
            // 50000 = 5433.
            var offset = (int)((at * 7) % RING_FRAMES);
            _buffer.Append(ring, offset, count);
            // Sample i belongs to ring frame offset + i / channels, wrapped, and to channel i %
            // channels. In stereo at offset 49999, i = 2 falls on frame 0 and expects the value 0.
            expected.AddRange(Enumerable.Range(0, count * channels).Select(i => (float)((((offset + (i / channels)) % RING_FRAMES) * channels) + (i % channels))));
        }

        _buffer.AppendSilence(5, channels);
        expected.AddRange(new float[5 * channels]);

        Assert.Equal(expected.Count, _buffer.Count);
        var samples = new float[expected.Count];
        _buffer.MoveTo(samples);
        Assert.Equal(expected, samples);
        Assert.Equal(0, _buffer.Count);
    }

    [Theory]
    [InlineData(1000, 400)]
    [InlineData(1000, 2500)]
    [InlineData(40000, 40000)]
    public void Moving_into_a_clip_fills_what_fits_and_leaves_the_rest_silent(int recorded, int clipFrames)
    {
        _buffer.Append(Ramp(RING_FRAMES, 1), 0, recorded);
        var clip = new SampleClip("NewClip", clipFrames, 1, 48000);

        _buffer.MoveInto(clip);

        var samples = new float[clipFrames];
        clip.GetData(samples, 0);
        Assert.Equal(Enumerable.Range(0, clipFrames).Select(i => i < recorded ? (float)i : 0f), samples);
        Assert.Equal(0, _buffer.Count);
    }

    [Theory]
    [InlineData(3000, 3000)]
    [InlineData(100000, 16384)]
    [InlineData(100000, 7)]
    public void An_even_selection_spans_the_whole_recording_from_its_first_sample(int recorded, int selected)
    {
        _buffer.Append(Ramp(RING_FRAMES, 1), 0, recorded);
        var selection = new float[selected];

        _buffer.CopyEvenly(selection);

        // Selected sample i comes from recorded sample i * recorded / selected, rounded down, then
        // wrapped to the ramp. For 7 out of 100000, i = 4 takes sample 57142, whose value is 7142.
        Assert.Equal(Enumerable.Range(0, selected).Select(i => (float)((long)i * recorded / selected % RING_FRAMES)), selection);
        Assert.Equal(recorded, _buffer.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_recording_past_two_to_the_31_samples_is_counted_whole_and_keeps_its_start(int channels)
    {
        var capacity = 3L * RecordingBuffer.BLOCK_FRAMES * channels;
        // Capacity is in samples, not frames, hence the factor of channels above.
        var buffer = new RecordingBuffer(capacity);
        var ring = Ramp(RING_FRAMES, channels);
        var recorded = 0L;
        // Each pass adds the whole ring, so mono needs 42950 passes to get beyond 2^31 samples and
        // stereo 21475. The total must be a long.
        while (recorded < (1L << 31))
        {
            buffer.Append(ring, 0, RING_FRAMES);
            recorded += (long)RING_FRAMES * channels;
        }

        // A stall of longer than a clip can hold, in one piece.
        buffer.AppendSilence(int.MaxValue + 10L, channels);
        recorded += (int.MaxValue + 10L) * channels;

        Assert.Equal(recorded, buffer.Count);
        // Count includes what came after the buffer was full; Kept stops at the capacity.
        Assert.Equal(capacity, buffer.Kept);
        Assert.True(buffer.IsFull);
        var selection = new float[1000];
        buffer.CopyEvenly(selection);
        var samples = new float[capacity + 5];
        buffer.MoveTo(samples);
        // Every append starts at ring frame 0, so the kept part is the ramp repeated. The 5 places
        // beyond the capacity stay zero.
        Assert.Equal(Enumerable.Range(0, (int)capacity).Select(i => (float)(i % (RING_FRAMES * channels))).Concat(new float[5]), samples);
        Assert.Equal(0, buffer.Count);
    }

    // Sample i of the interleaved clip holds the value i.
    private static SampleClip Ramp(int frames, int channels)
    {
        var clip = new SampleClip("ring", frames, channels, 48000);
        clip.SetData([.. Enumerable.Range(0, frames * channels).Select(static i => (float)i)], 0);
        return clip;
    }
}
