/*
 * Data encodes samples, Fmt describes their form, and Riff wraps such bodies into a complete file.
 * Nothing checks that the parts agree, so a caller must pass the same format and bit depth to Data
 * and Fmt, or differ on purpose to make a bad file. All numbers are written little-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvara.Tests.Platform.Storage;

/// <summary>Builds WAV files of any form, chunk by chunk, for the decoder's tests.</summary>
internal static class WavBytes
{
    public const ushort PCM = 1;
    public const ushort FLOAT = 3;
    public const ushort EXTENSIBLE = 0xFFFE;

    /// <summary>Samples in [-1, 1] encoded in the given form, interleaved by channel.</summary>
    public static byte[] Data(ushort format, int bits, double[] samples)
    {
        // The bit depth must be a whole number of bytes. Float data that is not 32-bit is written
        // as 8-byte doubles, so it must be 64-bit.
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var span = data.AsSpan(i * bytesPerSample);
            var x = samples[i];
            if (format == FLOAT)
            {
                if (bits == 32)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(span, (float)x);
                }
                else
                {
                    BinaryPrimitives.WriteDoubleLittleEndian(span, x);
                }

                continue;
            }

            switch (bits)
            {
                case 8:
                    // 8-bit PCM is unsigned with silence at 128: -1 becomes 1, 0 becomes 128 and 1
                    // becomes 255.
                    span[0] = (byte)(128 + (int)Math.Round(x * 127));
                    break;
                case 16:
                    BinaryPrimitives.WriteInt16LittleEndian(span, (short)Math.Round(x * 32767));
                    break;
                case 24:
                    // The low three bytes of the integer carry the sample, sign included: -1 gives
                    // -8388607, stored as 01 00 80.
                    var v = (int)Math.Round(x * 8388607);
                    span[0] = (byte)v;
                    span[1] = (byte)(v >> 8);
                    span[2] = (byte)(v >> 16);
                    break;
                default:
                    // The scale is a double because a float cannot hold 2147483647 exactly; it
                    // would round up and overflow at full scale.
                    BinaryPrimitives.WriteInt32LittleEndian(span, (int)Math.Round(x * 2147483647.0));
                    break;
            }
        }

        return data;
    }

    /// <summary>A fmt chunk body; the extensible form carries the real format in its sub-format.</summary>
    public static byte[] Fmt(ushort format, int bits, int channels, int rate, bool extensible = false)
    {
        var body = new byte[extensible ? 40 : 16];
        var span = body.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span, extensible ? EXTENSIBLE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], rate);
        // Bytes per second, multiplied before dividing: 44100 Hz, 2 channels and 16 bits give
        // 176400. The next field is the size of one frame, here 4 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], (ushort)bits);
        if (extensible)
        {
            // The length of the extension after this field: 2 bytes of valid bits, 4 of speaker
            // mask and 16 of GUID make 22, which fills the body to 40.
            BinaryPrimitives.WriteUInt16LittleEndian(span[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(span[18..], (ushort)bits);
            // The speaker mask: 4 is front centre, 3 is front left plus front right. Any channel
            // count but one gets the stereo mask.
            BinaryPrimitives.WriteUInt32LittleEndian(span[20..], channels == 1 ? 4u : 3u);

            // The sub-format GUID: the format tag followed by the fixed tail 00000000-0010-8000-00AA00389B71.
            BinaryPrimitives.WriteUInt32LittleEndian(span[24..], format);
            byte[] tail = [0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
            tail.CopyTo(span[28..]);
        }

        return body;
    }

    /// <summary>A RIFF/WAVE file of the chunks in the order given, each padded to an even length.</summary>
    public static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        using var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Room for the RIFF size, which is known only once the chunks are written and is filled in
        // at the end.
        file.Write(new byte[4]);
        file.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, body) in chunks)
        {
            file.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            // The stored size leaves out the pad byte: a body of 7 bytes is recorded as 7 but
            // takes up 8.
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            file.Write(size);
            file.Write(body);
            if (body.Length % 2 == 1)
            {
                file.WriteByte(0);
            }
        }

        var bytes = file.ToArray();
        // The RIFF size does not count the 8 bytes of the identifier and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
