using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Testing;

namespace Kelvara.Tests.Audio;

public sealed class SessionTapTests
{
    private readonly SessionTap _tap = new();

    [Fact]
    public void Keeps_the_first_channel_of_every_block_in_order()
    {
        Assert.True(_tap.Begin());
        _tap.Receive([10, 11, 20, 21], 2);
        _tap.Receive([30, 31], 2);

        Assert.Equal([10f, 20f, 30f], Close());
    }

    [Theory]
    [InlineData(256, 1)]
    [InlineData(1024, 2)]
    [InlineData(4093, 2)]
    [InlineData(SessionTap.CHUNK_FRAMES + 7, 1)]
    public void Carries_a_signal_across_chunks_whatever_the_block_size(int blockFrames, int channels)
    {
        Assert.True(_tap.Begin());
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
                    block[(i * channels) + 1] = -1;
                }
            }

            _tap.Receive(block.AsSpan(0, frames * channels), channels);
            _tap.Service();
        }

        var samples = Close();
        Assert.Equal(Enumerable.Range(0, total).Select(static i => (float)i), samples);
        Assert.Equal(0, _tap.LostFrames);
    }

    [Fact]
    public void Nothing_is_collected_before_the_start_or_after_the_close()
    {
        _tap.Receive([1, 2, 3], 1);
        Assert.True(_tap.Begin());
        _tap.Receive([4, 5], 1);
        _tap.Close();
        Assert.False(_tap.IsIdle);
        Assert.False(_tap.Begin());

        // The first block after the close hands the partial chunk over and is not part of the session.
        _tap.Receive([6, 7], 1);
        Assert.True(_tap.IsIdle);
        _tap.Receive([8], 1);
        Assert.Equal([4f, 5f], Take());
    }

    [Fact]
    public void A_session_closed_before_any_block_holds_nothing()
    {
        Assert.True(_tap.Begin());
        _tap.Close();
        _tap.Receive([1, 2], 1);

        Assert.Empty(Take());
    }

    [Fact]
    public void A_main_thread_that_stops_supplying_chunks_loses_frames_but_never_blocks_the_audio_thread()
    {
        Assert.True(_tap.Begin());
        var block = new float[4096];
        var sent = 0;
        for (var i = 0; i < 100; i++)
        {
            _tap.Receive(block, 1);
            sent += block.Length;
        }

        var samples = Close();
        Assert.True(samples.Length > 0);
        Assert.Equal(sent, samples.Length + _tap.LostFrames);
    }

    [Fact]
    public void Collecting_allocates_nothing_on_the_audio_thread()
    {
        Assert.True(_tap.Begin());
        var block = new float[2 * 256];
        AllocationProbe.AssertNone(
            _ =>
            {
                for (var i = 0; i < 50; i++)
                {
                    _tap.Receive(block, 2);
                }
            },
            windows: 10,
            onNewThread: true);
        Assert.Equal(0, _tap.LostFrames);
    }

    private float[] Close()
    {
        _tap.Close();
        _tap.Receive([], 1);
        Assert.True(_tap.IsIdle);
        return Take();
    }

    private float[] Take()
    {
        var clip = new SampleClip("session", _tap.CollectedFrames, 1, 48000);
        _tap.MoveInto(clip);
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        return samples;
    }
}
