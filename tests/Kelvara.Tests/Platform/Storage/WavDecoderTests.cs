using Kelvara.Engine;
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Platform.Storage;

public sealed class WavDecoderTests
{
    private static readonly double[] _signal = [0, 0.5, -0.5, 0.25, -1, 0.999, 0.125, -0.75, 0.3, -0.3];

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

        AssertClip(clip, channels, rate, signal, tolerance + 1e-7);
    }

    [Fact]
    public void Chunks_may_come_in_any_order_with_odd_sizes_between_them()
    {
        var signal = Signal(1);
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
    [InlineData("truncated data")]
    [InlineData("zero channels")]
    [InlineData("adpcm")]
    [InlineData("zero header")]
    public void A_damaged_or_foreign_file_is_an_invalid_data_error(string damage)
    {
        var good = WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 8000)), ("data", WavBytes.Data(WavBytes.PCM, 16, _signal)));
        var bytes = damage switch
        {
            "empty" => [],
            "text" => "bpm:120;accent:4"u8.ToArray(),
            "riff only" => good[..12],
            "no fmt" => WavBytes.Riff(("data", new byte[20])),
            "no data" => WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 8000))),
            "truncated data" => good[..^6],
            "zero channels" => WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 0, 8000)), ("data", new byte[20])),
            "adpcm" => WavBytes.Riff(("fmt ", WavBytes.Fmt(2, 4, 1, 8000)), ("data", new byte[20])),
            _ => new byte[44 + 20],
        };
        var path = Path.Combine(Path.GetTempPath(), $"kelvara-damaged-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(path, "0"));
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static double[] Signal(int channels) => [.. Enumerable.Range(0, _signal.Length * channels).Select(i => _signal[i / channels] * (i % channels == 0 ? 1 : -1))];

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
