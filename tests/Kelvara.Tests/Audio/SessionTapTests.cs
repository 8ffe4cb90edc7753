/*
 * Plays both sides of a SessionTap: the main thread, which calls Begin, Service, Close and
 * MoveInto, and the audio thread, which calls Receive. A session runs from Begin through the
 * blocks to Close, and it is over only when one more block has arrived after Close; the clip is
 * taken after that. The helpers at the end keep this order and advance a frame clock shared by all
 * blocks of a test. Frames that find no free chunk are counted in LostFrames.
 */
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Testing;

namespace Kelvara.Tests.Audio;

public sealed class SessionTapTests
{
    private readonly SessionTap _tap = new();
    /// <summary>
    /// Clock of the next block, moved on by Send. It starts above zero so that a session can also
    /// be asked to begin at a frame already gone by.
    /// </summary>
    private long _frame = 5000;

    [Fact]
    public void Keeps_the_first_channel_of_every_block_in_order()
    {
        Assert.True(_tap.Begin(_frame));
        // Interleaved stereo: 10 and 20 are the first channel, 11 and 21 the second, which must
        // not turn up in the result.
        Send([10, 11, 20, 21], 2);
        Send([30, 31], 2);

        Assert.Equal([10f, 20f, 30f], Close());
    }

    [Theory]
    [InlineData(256, 1)]
    [InlineData(1024, 2)]
    [InlineData(4093, 2)]
    [InlineData(SessionTap.CHUNK_FRAMES + 7, 1)]
    public void Carries_a_signal_across_chunks_whatever_the_block_size(int blockFrames, int channels)
    {
        Assert.True(_tap.Begin(_frame));
        var total = (3 * SessionTap.CHUNK_FRAMES) + 123;
        var block = new float[blockFrames * channels];
        for (var sent = 0; sent < total; sent += blockFrames)
        {
            var frames = Math.Min(blockFrames, total - sent);
            for (var i = 0; i < frames; i++)
            {
                block[i * channels] = sent + i;
                if (channels > 1)
                {
                    // The second channel holds a value the ramp never has, so a sample taken from
                    // the wrong channel fails the comparison.
                    block[(i * channels) + 1] = -1;
                }
            }

            Send(block.AsSpan(0, frames * channels), channels);
            // Service runs after every block, as a main thread that keeps up would do, so no frame
            // may be lost here.
            _tap.Service();
        }

        var samples = Close();
        Assert.Equal(Enumerable.Range(0, total).Select(static i => (float)i), samples);
        Assert.Equal(0, _tap.LostFrames);
    }

    [Fact]
    public void Nothing_is_collected_before_the_start_or_after_the_close()
    {
        Send([1, 2, 3], 1);
        Assert.True(_tap.Begin(_frame));
        Send([4, 5], 1);
        _tap.Close();
        // Close only asks for the end. Until the next block arrives the tap is not idle and
        // refuses a new session.
        Assert.False(_tap.IsIdle);
        Assert.False(_tap.Begin(_frame));

        // The first block after the close hands the partial chunk over and is not part of the session.
        Send([6, 7], 1);
        Assert.True(_tap.IsIdle);
        Send([8], 1);
        Assert.Equal([4f, 5f], Take());
    }

    /// <summary>The session begins at its frame, within a block or at the first block after it when that is gone by.</summary>
    [Theory]
    [InlineData(5002, 5002, new[] { 3f, 4f, 5f, 6f })]
    [InlineData(4990, 5000, new[] { 1f, 2f, 3f, 4f, 5f, 6f })]
    [InlineData(5004, 5004, new[] { 5f, 6f })]
    public void Collecting_begins_at_the_frame_asked_for(long from, long first, float[] expected)
    {
        Assert.True(_tap.Begin(from));
        // The two blocks cover frames 5000 to 5003 and 5004 to 5005. Asked for 5002, the tap skips
        // the values 1 and 2; asked for 4990, it starts at 5000, the first frame it gets.
        Send([1, 2, 3, 4], 1);
        Send([5, 6], 1);
        _tap.Close();
        Send([], 1);

        Assert.Equal(first, _tap.FirstFrame);
        Assert.Equal(expected, Take());
    }

    /// <summary>Frames that found no chunk are silence in their place: what follows keeps its frames.</summary>
    [Fact]
    public void Frames_lost_while_the_main_thread_stalled_are_silence_in_their_place()
    {
        Assert.True(_tap.Begin(_frame));
        var block = new float[SessionTap.CHUNK_FRAMES];
        var sent = 0;
        // Without Service the chunks run out. Each block is exactly one chunk long and filled with
        // its own number, so the loop stops at the first block lost, which is block number sent.
        while (_tap.LostFrames == 0)
        {
            Array.Fill(block, ++sent);
            Send(block, 1);
        }

        // Supplies chunks again, so the next block is collected after the gap.
        _tap.Service();
        Array.Fill(block, -1);
        Send(block, 1);

        var samples = Close();
        // The sent blocks, with the lost one counted as silence, and the final block of -1.
        Assert.Equal(sent + 1, samples.Length / SessionTap.CHUNK_FRAMES);
        Assert.Equal(SessionTap.CHUNK_FRAMES, _tap.LostFrames);
        // Block number sent was the lost one and lies at index sent - 1, so that stretch must be
        // zero.
        Assert.All(samples.Skip((sent - 1) * SessionTap.CHUNK_FRAMES).Take(SessionTap.CHUNK_FRAMES), static s => Assert.Equal(0f, s));
        Assert.All(samples.Skip(sent * SessionTap.CHUNK_FRAMES), static s => Assert.Equal(-1f, s));
        // The last sample before the gap comes from the last block kept, which was filled with
        // sent - 1.
        Assert.Equal(sent - 1, samples[((sent - 1) * SessionTap.CHUNK_FRAMES) - 1]);
    }

    [Fact]
    public void A_session_closed_before_any_block_holds_nothing()
    {
        Assert.True(_tap.Begin(_frame));
        _tap.Close();
        // This block only completes the close; its two frames are not collected.
        Send([1, 2], 1);

        Assert.Empty(Take());
    }

    [Fact]
    public void A_main_thread_that_stops_supplying_chunks_loses_frames_but_never_blocks_the_audio_thread()
    {
        Assert.True(_tap.Begin(_frame));
        var block = new float[4096];
        var sent = 0;
        for (var i = 0; i < 100; i++)
        {
            Send(block, 1);
            sent += block.Length;
        }

        var samples = Close();
        Assert.True(samples.Length > 0);
        // Nothing is collected after the loss here, so the lost frames at the end add no silence
        // to the clip. Length and LostFrames together make up what was sent.
        Assert.Equal(sent, samples.Length + _tap.LostFrames);
    }

    [Fact]
    public void Collecting_allocates_nothing_on_the_audio_thread()
    {
        Assert.True(_tap.Begin(_frame));
        var block = new float[2 * 256];
        // Each run of the action sends 50 stereo blocks of 256 frames, 12800 frames, with no
        // Service in between. The check of LostFrames afterwards shows that the measured path was
        // the one that collects, not the one that drops.
        AllocationProbe.AssertNone(
            _ =>
            {
                for (var i = 0; i < 50; i++)
                {
                    Send(block, 2);
                }
            },
            windows: 10,
            onNewThread: true);
        Assert.Equal(0, _tap.LostFrames);
    }

    /// <summary>The next block of the mix, at the frame after the last one sent.</summary>
    private void Send(ReadOnlySpan<float> block, int channels)
    {
        _tap.Receive(block, channels, _frame);
        // The clock counts frames, not samples. An empty block leaves it where it is.
        _frame += block.Length / channels;
    }

    /// <summary>
    /// Ends the session and returns its samples. The empty block lets the audio side take the close
    /// without adding a frame.
    /// </summary>
    private float[] Close()
    {
        _tap.Close();
        Send([], 1);
        Assert.True(_tap.IsIdle);
        return Take();
    }

    /// <summary>
    /// Moves the session into a mono clip of just its length. The tap must have gone idle first; an
    /// empty session gives an empty array.
    /// </summary>
    private float[] Take()
    {
        var clip = new SampleClip("session", _tap.CollectedFrames, 1, 48000);
        _tap.MoveInto(clip);
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        return samples;
    }
}
