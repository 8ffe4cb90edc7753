/*
 * Turns an image into a PNG: the signature, then an IHDR chunk with the size and format, one IDAT
 * chunk with all rows compressed, and an empty IEND. Chunk frames each of them with its length and
 * checksum, which Crc works out from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kelvara.Platform.Gui;

namespace Kelvara.SystemTests.Window;

/// <summary>Writes an RGBA image as a PNG file (8-bit RGBA, no filtering, zlib-compressed).</summary>
internal static class PngFile
{
    private static readonly uint[] _crcTable = CreateCrcTable();

    /// <summary>
    /// Makes the folder if needed and replaces an existing file. Pixels must hold at least width x
    /// height x 4 bytes.
    /// </summary>
    public static void Write(RgbaImage image, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        // Eight bits a channel, colour type 6 (RGBA); the last three bytes stay zero for the
        // standard compression, filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);

        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the bytes are taken, since closing writes its last
        // data and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = image.Width * 4;
            for (var y = 0; y < image.Height; y++)
            {
                // Each row starts with its filter type, 0 for none.
                zlib.WriteByte(0);
                zlib.Write(image.Pixels, y * row, row);
            }
        }

        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] CreateCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // For n = 128, seven shifts give 1 and the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
