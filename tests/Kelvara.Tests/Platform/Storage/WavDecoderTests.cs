/*
 * Builds WAV files in memory with WavBytes and compares what WavDecoder makes of them with the
 * values that went in. Decode is expected to keep the file's channels and rate, while DecodeTrack
 * gives one channel at the rate asked for; the tests here ask for the file's own rate, so
 * resampling does not blur the comparison. AssertClip checks the layout first and then the
 * interleaved samples. Tests that need a path write a uniquely named temporary file and delete it
 * in a finally block, even when an assertion fails.
 */
using Kelvara.Engine;
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Platform.Storage;

public sealed class WavDecoderTests
{
    private static readonly double[] _signal = [0, 0.5, -0.5, 0.25, -1, 0.999, 0.125, -0.75, 0.3, -0.3];

    /// <summary>
    /// The tolerance follows the sample format: two steps of an 8 or 16-bit value, and about float
    /// precision for the finer ones. The last case has three channels at 7 Hz, to show that unusual
    /// counts and rates pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(WavBytes.PCM, 8, 1, 8000, false, 2.0 / 127)]
    [InlineData(WavBytes.PCM, 16, 1, 44100, false, 2.0 / 32767)]
    [InlineData(WavBytes.PCM, 16, 2, 48000, false, 2.0 / 32767)]
    [InlineData(WavBytes.PCM, 24, 1, 96000, false, 1e-6)]
    [InlineData(WavBytes.PCM, 32, 2, 22050, false, 1e-6)]
    [InlineData(WavBytes.FLOAT, 32, 1, 44100, false, 1e-7)]
    [InlineData(WavBytes.FLOAT, 64, 2, 11025, false, 1e-7)]
    [InlineData(WavBytes.PCM, 16, 1, 44100, true, 2.0 / 32767)]
    [InlineData(WavBytes.PCM, 24, 2, 48000, true, 1e-6)]
    [InlineData(WavBytes.FLOAT, 32, 1, 48000, true, 1e-7)]
    [InlineData(WavBytes.FLOAT, 64, 1, 48000, true, 1e-7)]
    [InlineData(WavBytes.PCM, 16, 3, 7, false, 2.0 / 32767)]
    public void Every_form_decodes_to_its_samples(ushort format, int bits, int channels, int rate, bool extensible, double tolerance)
    {
        var signal = Signal(channels);
        var bytes = WavBytes.Riff(("fmt ", WavBytes.Fmt(format, bits, channels, rate, extensible)), ("data", WavBytes.Data(format, bits, signal)));

        var clip = WavDecoder.Decode(new MemoryStream(bytes), "3");

        // The extra 1e-7 covers rounding to float, which the format's own step does not include.
        AssertClip(clip, channels, rate, signal, tolerance + 1e-7);
    }

    [Fact]
    public void Chunks_may_come_in_any_order_with_odd_sizes_between_them()
    {
        var signal = Signal(1);
        // The data chunk comes before the format that explains it, so its place has to be
        // remembered until fmt is found. RIFF pads chunks to even sizes, so LIST with 7 bytes
        // takes 8, and a reader that skips 7 loses its place.
        var bytes = WavBytes.Riff(
            ("LIST", new byte[7]),
            ("data", WavBytes.Data(WavBytes.PCM, 16, signal)),
            ("junk", new byte[3]),
            ("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 44100)),
            ("cue ", new byte[1]));

        var clip = WavDecoder.Decode(new MemoryStream(bytes), "0");

        AssertClip(clip, 1, 44100, signal, 2.0 / 32767);
    }

    [Fact]
    public void An_odd_sized_24_bit_data_chunk_before_another_chunk_keeps_the_pad_byte_out()
    {
        // Three samples of three bytes make 9, an odd size, so a pad byte stands between the data
        // and LIST. It must neither become part of a sample nor shift the next chunk header.
        var signal = new[] { 0.5, -0.5, 0.25 };
        var bytes = WavBytes.Riff(
            ("fmt ", WavBytes.Fmt(WavBytes.PCM, 24, 1, 8000)),
            ("data", WavBytes.Data(WavBytes.PCM, 24, signal)),
            ("LIST", new byte[5]));

        AssertClip(WavDecoder.Decode(new MemoryStream(bytes), "0"), 1, 8000, signal, 1e-6);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("riff only")]
    [InlineData("no fmt")]
    [InlineData("no data")]
    [InlineData("truncated header")]
    [InlineData("zero channels")]
    [InlineData("adpcm")]
    [InlineData("zero header")]
    public void A_damaged_or_foreign_file_is_an_invalid_data_error(string damage)
    {
        // This file is 64 bytes: 12 of RIFF header, 24 of fmt chunk, 8 of data header and 20 of
        // samples. The cuts below rely on that: 12 bytes leave no chunk at all, and 30 end inside
        // the fmt chunk.
        var good = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 8000)), ("data", WavBytes.Data(WavBytes.PCM, 16, _signal)));
        // The last arm serves "zero header": as many bytes as the good file, but all zero, so even
        // the RIFF mark is missing.
        var bytes = damage switch
        {
            "empty" => [],
            "text" => "bpm:120;accent:4"u8.ToArray(),
            "riff only" => good[..12],
            "no fmt" => WavBytes.Riff(("data", new byte[20])),
            "no data" => WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 8000))),
            "truncated header" => good[..30],
            "zero channels" => WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 0, 8000)), ("data", new byte[20])),
            "adpcm" => WavBytes.Riff(("fmt ", WavBytes.Fmt(2, 4, 1, 8000)), ("data", new byte[20])),
            _ => new byte[44 + 20],
        };
        var path = Path.Combine(Path.GetTempPath(), $"kelvara-damaged-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            // Whatever the damage, callers get the same exception type, with a message that is not
            // blank. An index or end-of-stream error escaping from the parser would fail here.
            var error = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(path, "0"));
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Writers that cannot seek back leave a size that runs past the end: the data then runs to the end.</summary>
    [Theory]
    [InlineData(0x7ffff000u)]
    [InlineData(0xffffffffu)]
    [InlineData(40u)]
    public void A_data_size_past_the_end_of_the_file_reads_the_samples_that_are_there(uint declared)
    {
        var bytes = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 8000)), ("data", WavBytes.Data(WavBytes.PCM, 16, _signal)));
        // The data size stands at offset 40, after 12 bytes of RIFF header, 24 of fmt chunk and
        // the 4-byte name. The true size is 20, so even the smallest declared size, 40, runs past
        // the end.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), declared);

        // Half a 16-bit step is allowed, so each sample must be the nearest stored value and the
        // count must come from the bytes present: 20 bytes give 10 samples.
        AssertClip(WavDecoder.Decode(new MemoryStream(bytes), "0"), 1, 8000, _signal, 0.5 / 32767);
    }

    [Fact]
    public void Float_samples_that_are_not_numbers_or_infinite_are_silence_and_the_rest_is_held_to_full_scale()
    {
        double[] samples = [double.NaN, double.PositiveInfinity, double.NegativeInfinity, 2.5, -7, 0.25, 1e300];
        foreach (var bits in new[] { 32, 64 })
        {
            var bytes = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.FLOAT, bits, 1, 8000)), ("data", WavBytes.Data(WavBytes.FLOAT, bits, samples)));

            var clip = WavDecoder.DecodeTrack(new MemoryStream(bytes), "0", 8000);

            var decoded = new float[clip.Samples];
            clip.GetData(decoded, 0);
            // 1e300 is too large for a 32-bit float and is stored as infinity, so it becomes
            // silence there. The 64-bit file holds it as a finite number, which is limited to 1
            // just as 2.5 is.
            Assert.Equal([0f, 0f, 0f, 1f, -1f, 0.25f, bits == 32 ? 0f : 1f], decoded);
        }
    }

    /// <summary>Every 16-bit value read and written again is the same value: a loaded loop saves to the same files.</summary>
    [Fact]
    public void Every_16_bit_value_comes_back_from_a_read_and_a_write_as_it_was()
    {
        // Runs from -32767 to 32767, which is -1 to 1 in steps of 1/32767. The value -32768 is
        // left out, as it lies below -1 on this scale.
        var values = Enumerable.Range(-32767, 65535).Select(static v => v / 32767.0).ToArray();
        var original = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 48000)), ("data", WavBytes.Data(WavBytes.PCM, 16, values)));
        var path = Path.Combine(Path.GetTempPath(), $"kelvara-every-value-{Guid.NewGuid():N}.wav");
        try
        {
            for (var cycle = 0; cycle < 3; cycle++)
            {
                // From the second cycle on, the file is the one saved before, so an error too
                // small to show in one pass could still build up.
                File.WriteAllBytes(path, cycle == 0 ? original : File.ReadAllBytes(path));
                // The track is decoded before SaveWav is entered, so the same path can serve as
                // source and target. The comparison below covers the header too.
                Kelvara.Storage.WavWriter.SaveWav(path, WavDecoder.DecodeTrack(path, "0", 48000));
                Assert.Equal(original, File.ReadAllBytes(path));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A long file is read in parts side by side: every value still lands in its own place.</summary>
    [Theory]
    [InlineData(1_048_576, 1)]
    [InlineData(3_000_001, 1)]
    [InlineData(1_500_007, 2)]
    public void A_long_file_gives_every_value_in_its_place(int frames, int channels)
    {
        var values = new short[frames * channels];
        for (var i = 0; i < values.Length; i++)
        {
            // Steps of 7919 modulo 65535 make neighbours differ and repeat only after 65535
            // values, so a swapped or shifted part shows up. For example, index 1 gives 7919 -
            // 32767 = -24848. The product passes the range of int, hence the long.
            values[i] = (short)(((long)i * 7919 % 65535) - 32767);
        }

        var data = new byte[values.Length * 2];
        // The values are copied in the byte order of the machine, which matches the little-endian
        // WAV format on little-endian hardware.
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).CopyTo(data);
        var path = Path.Combine(Path.GetTempPath(), $"kelvara-long-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, channels, 48000)), ("data", data)));
        try
        {
            var clip = WavDecoder.DecodeTrack(path, "0", 48000);

            Assert.Equal(frames, clip.Samples);
            var decoded = new float[frames];
            clip.GetData(decoded, 0);
            for (var f = 0; f < frames; f++)
            {
                // A stereo frame is expected as the mean of its two values, scaled by 32767 before
                // they are added.
                var expected = channels == 1 ? values[f] / 32767f : ((values[2 * f] / 32767f) + (values[(2 * f) + 1] / 32767f)) * 0.5f;
                Assert.True(Math.Abs(decoded[f] - expected) <= 1e-6f, $"frame {f}: {decoded[f]} for {expected}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(2)]
    public void A_track_mixes_every_channel_down_to_one(int channels)
    {
        // Each channel holds its own level, which flips sign every other frame; the track holds their mean.
        var frames = 100;
        // With three channels, frame 0 holds 0.1, 0.2 and 0.3, mean 0.2; frame 1 holds -0.05, -0.1
        // and -0.15, mean -0.1. A channel left out or counted twice changes the mean. Seven
        // channels reach 0.7 at most, so nothing is clipped.
        var samples = Enumerable.Range(0, frames * channels).Select(i => 0.1 * ((i % channels) + 1) * (i / channels % 2 == 0 ? 1 : -0.5)).ToArray();
        var bytes = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 24, channels, 8000, extensible: true)), ("data", WavBytes.Data(WavBytes.PCM, 24, samples)));

        var clip = WavDecoder.DecodeTrack(new MemoryStream(bytes), "0", 8000);

        Assert.Equal((frames, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        var decoded = new float[frames];
        clip.GetData(decoded, 0);
        for (var f = 0; f < frames; f++)
        {
            Assert.Equal(samples.Skip(f * channels).Take(channels).Average(), decoded[f], 1e-6);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_track_may_last_20_minutes_and_no_longer(int extraFrames, bool loads)
    {
        // At 8 Hz twenty minutes are 9600 frames.
        var samples = new double[(20 * 60 * 8) + extraFrames];
        var bytes = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 8)), ("data", WavBytes.Data(WavBytes.PCM, 16, samples)));

        if (loads)
        {
            Assert.Equal(9600, WavDecoder.DecodeTrack(new MemoryStream(bytes), "0", 8).Samples);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => WavDecoder.DecodeTrack(new MemoryStream(bytes), "0", 8));
            // The text is compared in full, so rewording the decoder's message means changing it
            // here too.
            Assert.Equal("it is longer than 20 minutes, the longest it can be", error.Message);
        }
    }

    /// <summary>
    /// Repeats each value across the frame and negates it in all channels but the first: 0.5 in
    /// stereo becomes 0.5, -0.5. Channels swapped or read out of step then fail the comparison.
    /// </summary>
    private static double[] Signal(int channels) => [.. Enumerable.Range(0, _signal.Length * channels).Select(i => _signal[i / channels] * (i % channels == 0 ? 1 : -1))];

    /// <summary>
    /// Expects interleaved values. Samples counts frames, so it is the number of values divided by
    /// the channels, while GetData fills an array with the values of all channels.
    /// </summary>
    private static void AssertClip(SampleClip clip, int channels, int rate, double[] expected, double tolerance)
    {
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(expected.Length / channels, clip.Samples);
        var samples = new float[expected.Length];
        clip.GetData(samples, 0);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Math.Abs(samples[i] - expected[i]) <= tolerance, $"sample {i}: {samples[i]} for {expected[i]}");
        }
    }
}
