using System.Buffers.Binary;

namespace Kelvara.Platform.Storage;

/// <summary>
/// What a WAV file's header says: the sample form and where the samples lie. Read from the chunks in
/// any order; a data chunk whose size runs past the file's end (a writer that could not seek back,
/// such as sox to a pipe) is taken to run to the end.
/// </summary>
internal readonly record struct WavLayout(WavEncoding Encoding, int Channels, int SampleRate, int BytesPerSample, long DataOffset, long Frames)
{
    private const ushort PCM = 1;
    private const ushort FLOAT = 3;
    private const ushort ALAW = 6;
    private const ushort MULAW = 7;
    private const ushort EXTENSIBLE = 0xFFFE;

    // More channels than any speaker layout: a header that names more is damaged.
    private const int MAX_CHANNELS = 64;

    public int BlockAlign => Channels * BytesPerSample;

    public static WavLayout Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
        {
            throw new InvalidDataException("the file is too short to be a WAV file");
        }

        var isRf64 = head[..4].SequenceEqual("RF64"u8);
        if ((!head[..4].SequenceEqual("RIFF"u8) && !isRf64) || !head[8..].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        var length = stream.Length;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        Span<byte> ds64 = stackalloc byte[16];
        var fmtLength = -1;
        long dataOffset = -1;
        long dataSize = 0;
        long rf64DataSize = -1;
        var position = 12L;
        while (position + 8 <= length && (fmtLength < 0 || dataOffset < 0))
        {
            stream.Position = position;
            stream.ReadExactly(chunk);
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = position + 8;
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                fmtLength = (int)Math.Min(size, fmt.Length);
                if (stream.ReadAtLeast(fmt[..fmtLength], fmtLength, throwOnEndOfStream: false) < fmtLength)
                {
                    throw new InvalidDataException("the file ends inside its format chunk");
                }
            }
            else if (id.SequenceEqual("ds64"u8) && size >= 16)
            {
                stream.ReadExactly(ds64);
                rf64DataSize = BinaryPrimitives.ReadInt64LittleEndian(ds64[8..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                dataSize = isRf64 && size == uint.MaxValue && rf64DataSize >= 0 ? rf64DataSize : size;
                if (body + dataSize > length)
                {
                    dataSize = length - body;
                }
            }

            // Chunks are padded to an even length.
            position = body + size + (size & 1);
        }

        if (fmtLength < 0)
        {
            throw new InvalidDataException("the WAV file has no format chunk");
        }

        if (dataOffset < 0)
        {
            throw new InvalidDataException("the WAV file has no audio data");
        }

        return FromFormat(fmt[..fmtLength], dataOffset, dataSize);
    }

    private static WavLayout FromFormat(ReadOnlySpan<byte> fmt, long dataOffset, long dataSize)
    {
        if (fmt.Length < 16)
        {
            throw new InvalidDataException("the WAV format chunk is too short");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = (int)BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        var blockAlign = (int)BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = (int)BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == EXTENSIBLE)
        {
            if (fmt.Length < 26)
            {
                throw new InvalidDataException("the WAV extensible format chunk is too short");
            }

            // The sub-format GUID starts with the real format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        if (channels < 1 || channels > MAX_CHANNELS || rate < 1)
        {
            throw new InvalidDataException("the WAV header names no channels or no sample rate");
        }

        // Samples sit in containers of whole bytes; a 20-bit sample fills a 3-byte one from the top.
        var bytesPerSample = blockAlign >= channels && blockAlign % channels == 0 ? blockAlign / channels : (bits + 7) / 8;
        var encoding = (tag, bytesPerSample) switch
        {
            (PCM, 1) => WavEncoding.Unsigned8,
            (PCM, 2) => WavEncoding.Signed16,
            (PCM, 3) => WavEncoding.Signed24,
            (PCM, 4) => WavEncoding.Signed32,
            (FLOAT, 4) => WavEncoding.Float32,
            (FLOAT, 8) => WavEncoding.Float64,
            (ALAW, 1) => WavEncoding.ALaw,
            (MULAW, 1) => WavEncoding.MuLaw,
            _ => throw new InvalidDataException($"WAV audio of format {tag} with {bits} bits per sample cannot be read"),
        };

        return new WavLayout(encoding, channels, rate, bytesPerSample, dataOffset, dataSize / (channels * bytesPerSample));
    }
}
