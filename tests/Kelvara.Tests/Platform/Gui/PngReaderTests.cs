/*
 * Decodes PNG files built in memory, damaged input and the manual's own pictures. Png filters and
 * compresses the given rows and wraps them in chunks through Chunk, with Paeth as the predictor
 * for filter 4, so PngReader must undo each step to get back the same pixels. The picture test
 * reads from the default manual folder, so it needs those files on disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kelvara.Platform.Gui;
using Kelvara.Views;

namespace Kelvara.Tests.Platform.Gui;

public sealed class PngReaderTests
{
    // Two rows of three RGB pixels, each row stored with every filter in turn.
    private static readonly byte[][] _rows =
    [
        [10, 20, 30, 200, 100, 50, 0, 255, 128],
        [15, 25, 35, 100, 200, 250, 5, 0, 130],
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_gives_back_the_pixels(byte filter)
    {
        var image = PngReader.Decode(Png(3, 2, 2, filter, _rows), "test");

        Assert.Equal((3, 2), (image.Width, image.Height));
        // The source has no alpha, so the reader must add 255 to each pixel.
        var expected = _rows.SelectMany(static row => row.Chunk(3).SelectMany(static p => new byte[] { p[0], p[1], p[2], 255 })).ToArray();
        Assert.Equal(expected, image.Pixels);
    }

    [Theory]
    [InlineData("not a png at all")]
    [InlineData("\u0089PNG\r\n\u001a\n")]
    public void A_damaged_file_is_refused_with_a_reason(string content)
    {
        // Latin-1 turns each character into one byte, so the second case is exactly the eight-byte
        // PNG signature with no chunk after it.
        var e = Assert.Throws<InvalidDataException>(() => PngReader.Decode(Encoding.Latin1.GetBytes(content), "bad"));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void An_unsupported_kind_of_png_is_refused()
    {
        // Six bytes are one RGB pixel at 16 bits a channel, so the file is well formed and only
        // its bit depth can be the reason to refuse it.
        var sixteenBit = Png(1, 1, 2, 0, [[0, 0, 0, 0, 0, 0]], bitDepth: 16);
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(sixteenBit, "deep"));
    }

    [Fact]
    public void The_shipped_manual_pictures_are_screens_of_the_application()
    {
        foreach (var page in new[] { ManualPictures.CALIBRATION, ManualPictures.GETTING_STARTED_PART_2, ManualPictures.SESSIONS })
        {
            var pictures = ManualPictures.Load(ManualPictures.DefaultFolder, page, new Kelvara.Platform.Host.MemoryLog());
            Assert.NotNull(pictures);
            Assert.All(pictures, static p => Assert.Equal((540, 960), (p.Width, p.Height)));
        }
    }

    private static byte[] Png(int width, int height, byte colorType, byte filter, byte[][] rows, byte bitDepth = 8)
    {
        // At 8 bits a channel this is also the distance in bytes to the same channel of the pixel
        // on the left.
        var channels = colorType == 6 ? 4 : 3;
        using var raw = new MemoryStream();
        // The row above the first counts as zeros.
        var previous = new byte[rows[0].Length];
        foreach (var row in rows)
        {
            raw.WriteByte(filter);
            for (var i = 0; i < row.Length; i++)
            {
                var left = i >= channels ? row[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // Predicts from the unfiltered neighbours, as the reader will have them when it
                // decodes. The average is taken in int, so the sum of two bytes cannot overflow.
                var predictor = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // The difference wraps at 256: with filter 1, the 0 after 200 in the first row is
                // stored as 56, and the reader's 56 + 200 wraps back to 0.
                raw.WriteByte((byte)(row[i] - predictor));
            }

            previous = row;
        }

        using var compressed = new MemoryStream();
        // The stream must be closed before the bytes are taken, since closing writes the end of
        // the compressed data. leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }

        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // The reader does not check chunk checksums, so these carry zeros.
    private static void Chunk(MemoryStream file, string type, byte[] data)
    {
        var length = new byte[4];
        // Counts the data only, without type and checksum, so IEND has length 0.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(new byte[4]);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b, and the reader must break
    /// them the same way. For the fourth byte of the second row, 15, 200 and 10 give 205, so 200 is
    /// chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
