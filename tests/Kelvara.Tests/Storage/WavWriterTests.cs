/*
 * Pins the bytes that WavWriter.SaveWav puts on disk: the header fields, the completed path, the
 * conversion to 16 bits and the replacing of an old file. Each test saves a small clip under a
 * temporary folder, and most read the file back at fixed little-endian offsets. The header takes
 * 44 bytes, so value n of the interleaved samples starts at byte 44 + 2n. The folder belongs to
 * one test case and is deleted with its contents in Dispose.
 */
using System.Buffers.Binary;
using Kelvara.Engine;
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

public sealed class WavWriterTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-wav-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_second_of_one_channel_at_44100_has_the_canonical_header()
    {
        // The folders loop and 0 don't exist yet, so SaveWav has to create them. The clip is never
        // given data; only its sizes matter here.
        var written = WavWriter.SaveWav(Path.Combine(_directory, "loop", "0", "3"), new SampleClip("t", 44100, 1, 44100));

        Assert.Equal(Path.Combine(_directory, "loop", "0", "3.wav"), written);
        var bytes = File.ReadAllBytes(written);
        // 44100 samples of 2 bytes are 88200, plus 44 for the header. The RIFF size leaves out its
        // own first 8 bytes, hence 88236.
        Assert.Equal(88244, bytes.Length);
        Assert.Equal("RIFF", Ascii(bytes, 0));
        Assert.Equal(88236u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Ascii(bytes, 8));
        Assert.Equal("fmt ", Ascii(bytes, 12));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 44100 frames of one 2-byte sample. The next field is the size of one
        // frame.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Ascii(bytes, 36));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }

    /// <summary>
    /// An ending that matches in any case is kept as typed, while ".wave" is not a match and gets
    /// ".wav" added.
    /// </summary>
    [Theory]
    [InlineData("a/0/1", "a/0/1.wav")]
    [InlineData("a/0/1.WAV", "a/0/1.WAV")]
    [InlineData("a/0/1.Wav", "a/0/1.Wav")]
    [InlineData("a/0/1.wav", "a/0/1.wav")]
    [InlineData("a/0/1.wave", "a/0/1.wave.wav")]
    public void The_path_is_completed_with_wav_unless_it_ends_so_in_any_case(string path, string expected)
    {
        var written = WavWriter.SaveWav(Path.Combine(_directory, path), new SampleClip("t", 4, 1, 8000));

        Assert.Equal(Path.Combine(_directory, expected), written);
        Assert.True(File.Exists(written));
    }

    /// <summary>
    /// 0.5 scales to 16383.5 and rounds to 16384, while 0.499985 gives about 16383.01 and stays at
    /// 16383. The range is symmetric, so -1 and all below it give -32767, not -32768. NaN becomes
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.00001f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(0.499985f, 16383)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_scaled_by_32767_rounded_and_clamped(float sample, short expected)
    {
        var clip = new SampleClip("t", 3, 1, 8000);
        clip.SetData([0f, sample, 0.25f], 0);

        var bytes = File.ReadAllBytes(WavWriter.SaveWav(Path.Combine(_directory, "s"), clip));

        // The tested sample has index 1, so it lies at 44 + 2. The one after it, 0.25, scales to
        // 8191.75 and must still come out as 8192 beside a NaN or infinity.
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46)));
        Assert.Equal(8192, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(48)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e30f)]
    [InlineData(-1.0000001f)]
    [InlineData(0.99999f)]
    [InlineData(-0.5f)]
    public void A_long_clip_converts_every_sample_as_one_sample_does(float special)
    {
        // The factor 1.2 pushes the peaks out of range, so clamping occurs throughout. The special
        // value sits at the start, inside and at the end; as 1001 is odd, a conversion in
        // even-sized blocks would meet index 1000 as a leftover.
        var samples = Enumerable.Range(0, 1001).Select(i => (float)Math.Sin(i * 0.1) * 1.2f).ToArray();
        samples[0] = special;
        samples[517] = special;
        samples[1000] = special;
        var clip = new SampleClip("t", samples.Length, 1, 8000);
        clip.SetData(samples, 0);

        var bytes = File.ReadAllBytes(WavWriter.SaveWav(Path.Combine(_directory, "long"), clip));

        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(WavWriter.ToPcm16(samples[i]), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i))));
        }
    }

    [Fact]
    public void A_two_channel_clip_writes_every_sample_and_sizes_that_match()
    {
        var clip = new SampleClip("t", 40000, 2, 22050);
        var data = new float[80000];
        for (var i = 0; i < data.Length; i++)
        {
            // Even indexes, the first channel, are zero or positive and odd ones negative, so the
            // last value, at index 79999, is -0.99.
            data[i] = (i % 2 == 0 ? 1 : -1) * (i % 100) / 100f;
        }

        clip.SetData(data, 0);
        var bytes = File.ReadAllBytes(WavWriter.SaveWav(Path.Combine(_directory, "st"), clip));

        // 40000 frames of two 2-byte samples are 160000 bytes; the 4 bytes per frame return in the
        // two fields below.
        Assert.Equal(44 + 160000, bytes.Length);
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(160000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(WavWriter.ToPcm16(data[79999]), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (79999 * 2))));
    }

    [Fact]
    public void An_existing_file_is_replaced()
    {
        var path = Path.Combine(_directory, "r.wav");
        File.WriteAllBytes(path, new byte[100000]);

        WavWriter.SaveWav(path, new SampleClip("t", 10, 1, 8000));

        // 44 header bytes and 10 samples of 2 bytes: nothing of the longer old file may remain
        // behind them.
        Assert.Equal(64, new FileInfo(path).Length);
    }

    /// <summary>
    /// Reads exactly four bytes, the length of a chunk name, which is why "fmt " is compared with
    /// its trailing space.
    /// </summary>
    private static string Ascii(byte[] bytes, int offset) => System.Text.Encoding.ASCII.GetString(bytes, offset, 4);
}
