using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Kelvara.Engine;

namespace Kelvara.Storage;

/// <summary>Writes clips as 16-bit PCM WAV files with the canonical 44-byte header.</summary>
public static class WavWriter
{
    public const int HEADER_BYTES = 44;

    // 32767, not 32768: full scale maps to the largest positive value and -1 to its mirror.
    private const float FULL_SCALE = 32767f;
    private const int FULL_SCALE_INT = 32767;

    private const int CHUNK_FRAMES = 65536;

    /// <summary>
    /// Writes the clip (every channel, interleaved) to <paramref name="path"/>, completed with ".wav"
    /// unless it already ends so in any letter case, creating the folder and replacing a file there.
    /// Returns the path written.
    /// </summary>
    public static string SaveWav(string path, SampleClip clip)
    {
        if (!path.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal))
        {
            path += ".wav";
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var header = new byte[HEADER_BYTES];
        file.Write(header);
        WriteSamples(file, clip);
        FillHeader(header, clip.Channels, clip.Frequency, file.Length);
        file.Position = 0;
        file.Write(header);
        return path;
    }

    /// <summary>
    /// One sample as the file holds it: scaled, rounded to the nearest value, clamped to ±32767 (NaN is
    /// 0). The reader divides by the same full scale, so a sample read from a file is written back as it was.
    /// </summary>
    public static short ToPcm16(float sample)
        => (short)Math.Clamp((int)MathF.Round(sample * FULL_SCALE), -FULL_SCALE_INT, FULL_SCALE_INT);

    /// <summary>Every sample as <see cref="ToPcm16(float)"/> does it, a vector at a time.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> values)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var scale = new Vector<float>(FULL_SCALE);
            var low = new Vector<int>(-FULL_SCALE_INT);
            var high = new Vector<int>(FULL_SCALE_INT);
            var floats = MemoryMarshal.Cast<float, Vector<float>>(samples);
            var shorts = MemoryMarshal.Cast<short, Vector<short>>(values);
            for (var v = 0; v < shorts.Length && (2 * v) + 1 < floats.Length; v++)
            {
                // The conversion saturates and takes NaN to 0, as the scalar cast does.
                var first = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(floats[2 * v] * scale)), low), high);
                var second = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(floats[(2 * v) + 1] * scale)), low), high);
                shorts[v] = Vector.Narrow(first, second);
                i += Vector<short>.Count;
            }
        }

        for (; i < samples.Length; i++)
        {
            values[i] = ToPcm16(samples[i]);
        }
    }

    private static void WriteSamples(FileStream file, SampleClip clip)
    {
        var channels = clip.Channels;
        var samples = new float[CHUNK_FRAMES * channels];
        var pcm = new short[samples.Length];
        for (var frame = 0; frame < clip.Samples; frame += CHUNK_FRAMES)
        {
            var count = Math.Min(CHUNK_FRAMES, clip.Samples - frame) * channels;
            var chunk = samples.AsSpan(0, count);
            var values = pcm.AsSpan(0, count);
            clip.GetData(chunk, frame);
            ToPcm16(chunk, values);

            if (!BitConverter.IsLittleEndian)
            {
                BinaryPrimitives.ReverseEndianness(values, values);
            }

            file.Write(MemoryMarshal.AsBytes(values));
        }
    }

    private static void FillHeader(byte[] header, int channels, int rate, long fileLength)
    {
        var span = header.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(fileLength - 8));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)(fileLength - HEADER_BYTES));
    }
}
