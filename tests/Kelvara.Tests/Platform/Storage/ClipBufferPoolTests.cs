/*
 * Checks the pool that keeps float arrays of released clips for later loads, first by calling Rent
 * and Return directly, then through WavDecoder.DecodeTrack and the clip's Release. Bytes counts
 * what the pool holds at the moment, at four bytes a value, so an array handed out leaves the
 * count and one taken back joins it. The last test adds the audio engine, where an array goes back
 * only after the audio side has moved on from the clip.
 */
using Kelvara.Platform.Storage;
using Kelvara.Tests.Engine;

namespace Kelvara.Tests.Platform.Storage;

public sealed class ClipBufferPoolTests
{
    /// <summary>
    /// Of the 1000 values kept, a clip has to fill three quarters: 750 gets the array, 749 a new
    /// one. 1001 does not fit at all, so the pool still holds its 4000 bytes.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(750, true)]
    [InlineData(749, false)]
    [InlineData(1001, false)]
    public void A_kept_array_goes_only_to_a_clip_that_fills_most_of_it(int values, bool kept)
    {
        var pool = new ClipBufferPool(6, 1 << 20);
        var buffer = new float[1000];
        pool.Return(buffer);

        var rented = pool.Rent(values);

        Assert.Equal(kept, ReferenceEquals(buffer, rented));
        Assert.True(rented.Length >= values);
        Assert.Equal(kept ? 0 : 4000, pool.Bytes);
    }

    [Fact]
    public void The_closest_fit_is_handed_out()
    {
        var pool = new ClipBufferPool(6, 1 << 20);
        var large = new float[1200];
        var close = new float[1010];
        // The looser fit goes in first, so handing out by age would fail here. 1000 values fill
        // 83% of it, enough for the second request.
        pool.Return(large);
        pool.Return(close);

        Assert.Same(close, pool.Rent(1000));
        Assert.Same(large, pool.Rent(1000));
    }

    /// <summary>
    /// Either limit leaves room for two arrays of 4000 bytes: the first by count, the second by
    /// size.
    /// </summary>
    [Theory]
    [InlineData(2, 1 << 20)]
    [InlineData(6, 8000)]
    public void A_full_pool_lets_its_oldest_arrays_go(int maxBuffers, long maxBytes)
    {
        var pool = new ClipBufferPool(maxBuffers, maxBytes);
        var buffers = Enumerable.Range(0, 4).Select(static _ => new float[1000]).ToArray();
        foreach (var buffer in buffers)
        {
            pool.Return(buffer);
        }

        Assert.Equal(8000, pool.Bytes);
        // Three requests empty the pool, so one of them gets a new array that matches none of the
        // four.
        var rented = new[] { pool.Rent(1000), pool.Rent(1000), pool.Rent(1000) };
        var kept = buffers.Select(buffer => rented.Any(r => ReferenceEquals(r, buffer))).ToArray();
        Assert.Equal([false, false, true, true], kept);
    }

    [Fact]
    public void An_array_larger_than_the_whole_pool_is_not_kept()
    {
        // 251 values take 1004 bytes, just over the limit.
        var pool = new ClipBufferPool(6, 1000);
        pool.Return(new float[251]);

        Assert.Equal(0, pool.Bytes);
    }

    [Fact]
    public void A_track_decoded_into_a_longer_kept_array_holds_only_its_own_file()
    {
        var pool = new ClipBufferPool(6, 1 << 20);
        var first = WavDecoder.DecodeTrack(new MemoryStream(Track(1100, 0.5)), "0", 8000, pool: pool);
        var buffer = first.Data;
        first.Release();

        var second = WavDecoder.DecodeTrack(new MemoryStream(Track(1000, -0.25)), "1", 8000, pool: pool);

        Assert.Same(buffer, second.Data);
        Assert.Equal(1000, second.Samples);
        var samples = new float[1100];
        second.GetData(samples, 0);
        // The last 100 values asked for lie past the clip's end and must not show the 0.5 left
        // there by the first track.
        Assert.All(samples, static value => Assert.Equal(-0.25f, value, 1e-4f));
        second.Release();
        Assert.Equal(4400, pool.Bytes);
        Assert.Empty(second.Data);
    }

    [Fact]
    public void A_track_resampled_on_load_gives_its_file_rate_array_back_at_once()
    {
        var pool = new ClipBufferPool(6, 1 << 20);

        var clip = WavDecoder.DecodeTrack(new MemoryStream(Track(1000, 0.5)), "0", 16000, pool: pool);

        Assert.Equal(2000, clip.Samples);
        // The 1000 values at the file's rate are back already; releasing the 2000 resampled ones
        // adds nothing.
        Assert.Equal(4000, pool.Bytes);
        clip.Release();
        Assert.Equal(4000, pool.Bytes);
    }

    [Fact]
    public void A_loaded_clip_comes_back_only_once_the_audio_thread_has_stopped_reading_it()
    {
        using var rig = new AudioRig();
        var pool = new ClipBufferPool(6, 1 << 20);
        var clip = WavDecoder.DecodeTrack(new MemoryStream(Track(48000, 0.5, AudioRig.RATE)), "0", AudioRig.RATE, pool: pool);
        var voice = rig.Voice(clip);
        voice.Play();
        rig.Advance(1024);

        voice.Clip = null;
        rig.Engine.ReleaseWhenUnread(clip);

        Assert.Equal(0, pool.Bytes);
        // The array rented here is not returned, so the final count is the clip's alone.
        Assert.NotSame(clip.Data, pool.Rent(48000));
        // The array comes back after one more rendered block and the start of a frame, not at the
        // release call.
        rig.Render(256);
        rig.Engine.BeginFrame();
        Assert.Equal(48000 * sizeof(float), pool.Bytes);
    }

    // A 16-bit mono file holding one level throughout.
    private static byte[] Track(int frames, double level, int rate = 8000)
        => WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, rate)), ("data", WavBytes.Data(WavBytes.PCM, 16, Enumerable.Repeat(level, frames).ToArray())));
}
