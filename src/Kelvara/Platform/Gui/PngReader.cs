/*
 * Turns PNG bytes into an RgbaImage in three steps. Decode checks the signature and walks the
 * chunks, taking the size and channel count from the header and gathering the compressed data. At
 * the end chunk, Unfilter inflates that data and undoes each row's filter, which needs the row
 * above already decoded, so rows go strictly from top to bottom. RGB pixels are widened to RGBA
 * with full alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kelvara.Platform.Gui;

/// <summary>
/// Reads the PNG files the application ships: 8 bits per channel, RGB or RGBA, not interlaced, with any
/// of the five row filters. Anything else is refused with a reason rather than drawn wrongly.
/// </summary>
public static class PngReader
{
    private const int COLOR_RGB = 2;
    private const int COLOR_RGBA = 6;
    private static readonly byte[] _signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Larger than any screen, so a damaged header cannot ask for gigabytes.
    private const int MAX_SIDE = 8192;

    /// <summary>Decodes the file; throws <see cref="InvalidDataException"/> saying why it cannot.</summary>
    public static RgbaImage Read(string path, string name) => Decode(File.ReadAllBytes(path), name);

    public static RgbaImage Decode(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < _signature.Length || !file[.._signature.Length].SequenceEqual(_signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var position = _signature.Length;
        // A chunk takes 12 bytes besides its data: 4 of length, 4 of type and 4 of checksum. The
        // header chunk at 8 with 13 data bytes therefore has its data at 16, and the next chunk
        // starts at 33.
        while (position + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[position..]);
            var type = Encoding.ASCII.GetString(file.Slice(position + 4, 4));
            if (length < 0 || position + 12 + length > file.Length)
            {
                throw new InvalidDataException($"the {type} chunk runs past the end of the file");
            }

            var data = file.Slice(position + 8, length);
            position += 12 + length;
            switch (type)
            {
                case "IHDR":
                    (width, height, channels) = ReadHeader(data);
                    break;
                case "IDAT":
                    // One zlib stream may be split between chunks at any byte, so the pieces are
                    // joined before anything is inflated.
                    compressed.Write(data);
                    break;
                case "IEND":
                    // Chunk types not named here are stepped over, as position has already moved
                    // on.
                    return Unfilter(compressed, width, height, channels, name);
            }
        }

        throw new InvalidDataException("the file ends before its last chunk");
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> header)
    {
        if (header.Length < 13)
        {
            throw new InvalidDataException("the header is too short");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        // Also bounds the buffer sizes: at 8192 x 8192 with 4 channels the raw rows take 32769 *
        // 8192 = 268,443,648 bytes, which fits an int.
        if (width is <= 0 or > MAX_SIDE || height is <= 0 or > MAX_SIDE)
        {
            throw new InvalidDataException($"a size of {width} x {height} pixels is out of range");
        }

        if (header[8] != 8 || header[9] is not (COLOR_RGB or COLOR_RGBA) || header[12] != 0)
        {
            throw new InvalidDataException($"bit depth {header[8]}, colour type {header[9]}, interlace {header[12]} are not read");
        }

        return (width, height, header[9] == COLOR_RGBA ? 4 : 3);
    }

    private static RgbaImage Unfilter(MemoryStream compressed, int width, int height, int channels, string name)
    {
        // ReadHeader gives only 3 or 4, so 0 means that no header chunk came before the end chunk.
        if (channels == 0)
        {
            throw new InvalidDataException("the header is missing");
        }

        var stride = width * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        // Writing left the stream at its end; without this the decompressor would find no data.
        compressed.Position = 0;
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.ReadExactly(raw);
        }

        var image = new RgbaImage(width, height, name);
        // Starts as zeros, which is what the filters take as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(current);
            // Filter 0 stores the row as it is: nothing to undo.
            for (var i = 0; i < stride && filter != 0; i++)
            {
                // The same channel of the pixel to the left, already decoded in this loop; 0 for
                // the first pixel of a row.
                var left = i >= channels ? current[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256, as the filters require: a stored 250 with 10 to the left
                // gives 4. The average is taken in int, so 200 and 100 give 150.
                current[i] += filter switch
                {
                    1 => (byte)left,
                    2 => up,
                    3 => (byte)((left + up) / 2),
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"row {y} has the unknown filter {filter}"),
                };
            }

            if (channels == 4)
            {
                // Four channels already have the image's layout, so the row is copied whole. The
                // swap is repeated here because continue skips the one below.
                current.CopyTo(image.Pixels, y * stride);
                (previous, current) = (current, previous);
                continue;
            }

            for (var x = 0; x < width; x++)
            {
                // Four bytes per pixel: with width 10, the pixel at x 3, y 2 starts at 23 * 4 =
                // 92.
                var target = ((y * width) + x) * 4;
                image.Pixels[target] = current[x * channels];
                image.Pixels[target + 1] = current[(x * channels) + 1];
                image.Pixels[target + 2] = current[(x * channels) + 2];
                image.Pixels[target + 3] = 255;
            }

            (previous, current) = (current, previous);
        }

        return image;
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is nearest to a + b - c. For 10, 20
    /// and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to a,
    /// then b; another order would decode wrong pixels.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }
}
