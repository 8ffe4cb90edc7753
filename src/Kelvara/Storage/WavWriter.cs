using System.Buffers.Binary;
using Kelvara.Platform.Audio;

namespace Kelvara.Storage;

/// <summary>Writes clips as 16-bit PCM WAV files with the canonical 44-byte header.</summary>
public static class WavWriter
{
    public const int HEADER_BYTES = 44;

    // 32767, not 32768: full scale maps to the largest positive value and -1 to its mirror.
    private const float FULL_SCALE = 32767f;

    private const int CHUNK_FRAMES = 16384;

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

    /// <summary>One sample as the file holds it: scaled, truncated toward zero, clamped to ±32767.</summary>
    public static short ToPcm16(float sample)
    {
        var scaled = sample * FULL_SCALE;
        if (float.IsNaN(scaled))
        {
            return 0;
        }

        return (short)Math.Clamp(scaled, -FULL_SCALE, FULL_SCALE);
    }

    private static void WriteSamples(FileStream file, SampleClip clip)
    {
        var channels = clip.Channels;
        var samples = new float[CHUNK_FRAMES * channels];
        var bytes = new byte[samples.Length * 2];
        for (var frame = 0; frame < clip.Samples; frame += CHUNK_FRAMES)
        {
            var frames = Math.Min(CHUNK_FRAMES, clip.Samples - frame);
            var count = frames * channels;
            var chunk = samples.AsSpan(0, count);
            clip.GetData(chunk, frame);
            for (var i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToPcm16(chunk[i]));
            }

            file.Write(bytes, 0, count * 2);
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
