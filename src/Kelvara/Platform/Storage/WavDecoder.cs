using System.Buffers.Binary;
using Kelvara.Engine;
using NAudio.Wave;

namespace Kelvara.Platform.Storage;

/// <summary>
/// Decodes a whole WAV file into a clip: PCM of 8 to 32 bits, 32- and 64-bit float, the extensible
/// header, chunks in any order. Throws <see cref="InvalidDataException"/> with a readable text for a
/// damaged or foreign file.
/// </summary>
public static class WavDecoder
{
    private const int CHUNK_SAMPLES = 65536;

    public static SampleClip Decode(string path, string clipName)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Decode(stream, clipName);
    }

    public static SampleClip Decode(Stream stream, string clipName)
    {
        try
        {
            return DecodeUnchecked(stream, clipName);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The reader's own faults on damaged input (format, argument, overflow, early end) say the same thing.
            throw new InvalidDataException($"not a readable WAV file ({e.Message})", e);
        }
    }

    private static SampleClip DecodeUnchecked(Stream stream, string clipName)
    {
        using var reader = new WaveFileReader(stream);
        var format = reader.WaveFormat;
        var channels = format.Channels;
        if (channels < 1 || format.SampleRate < 1 || format.BlockAlign < 1)
        {
            throw new InvalidDataException("the WAV header names no channels or no sample rate");
        }

        // The reader stops at the end of the file; a data chunk that claims more was cut short.
        var declared = reader.Length;
        if (DeclaredDataEnd(stream) > stream.Length)
        {
            throw new InvalidDataException("the file ends before its audio data does");
        }

        var frames = declared / format.BlockAlign;
        if (frames * channels > Array.MaxLength)
        {
            throw new InvalidDataException("the file is too long to load");
        }

        // Decoded straight into the clip's own samples: a long track is not held twice.
        var clip = new SampleClip(clipName, (int)frames, channels, format.SampleRate);
        ReadThroughProvider(reader, clip.Data);

        return clip;
    }

    /// <summary>Where the data chunk says it ends; the reader leaves the stream at the data's start.</summary>
    private static long DeclaredDataEnd(Stream stream)
    {
        var start = stream.Position;
        Span<byte> size = stackalloc byte[4];
        stream.Position = start - 4;
        stream.ReadExactly(size);
        stream.Position = start;
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(size);

        // RF64 keeps the real size elsewhere and writes all ones here.
        return declared == uint.MaxValue ? start : start + declared;
    }

    private static void ReadThroughProvider(WaveFileReader reader, float[] samples)
    {
        var provider = reader.ToSampleProvider();
        var filled = 0;
        while (filled < samples.Length)
        {
            // In pieces: the converters size their byte buffer to the request.
            var read = provider.Read(samples.AsSpan(filled, Math.Min(CHUNK_SAMPLES, samples.Length - filled)));
            if (read <= 0)
            {
                throw new InvalidDataException("the file ends before its audio data does");
            }

            filled += read;
        }
    }
}
