/*
 * Decodes an xwd dump by position: big-endian 32-bit header fields, then a colour table, then the
 * pixel rows, which Read copies into an RgbaImage. Only dumps with 32 bits per pixel are accepted.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.SystemTests.Shipping;

/// <summary>Reads the window dumps of xwd (X Window Dump, ZPixmap of a TrueColor visual) into RGBA images.</summary>
internal static class XwdImage
{
    private const int HEADER_FIELDS = 25;
    private const int ZPIXMAP = 2;
    private const int COLOUR_ENTRY_BYTES = 12;

    public static RgbaImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // The index counts four-byte fields, so Field(19) reads bytes 76 to 79.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4));
        // The length is tested first, so a file under 100 bytes is rejected before Field(2) is
        // read.
        if (data.Length < HEADER_FIELDS * 4 || Field(2) != ZPIXMAP)
        {
            throw new InvalidDataException($"{path} is not a ZPixmap window dump");
        }

        var headerSize = (int)Field(0);
        var (width, height) = ((int)Field(4), (int)Field(5));
        var littleEndian = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var masks = new[] { Field(14), Field(15), Field(16) };
        var colours = (int)Field(19);
        if (bitsPerPixel != 32)
        {
            throw new InvalidDataException($"{path} has {bitsPerPixel} bits per pixel; the test X server runs at 24-bit depth, 32 bits per pixel");
        }

        var pixels = headerSize + (colours * COLOUR_ENTRY_BYTES);
        var image = new RgbaImage(width, height, Path.GetFileNameWithoutExtension(path));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are bytesPerLine apart, which may exceed width * 4 when they are padded.
                var source = data.AsSpan(pixels + (y * bytesPerLine) + (x * 4), 4);
                var value = littleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(source) : BinaryPrimitives.ReadUInt32BigEndian(source);
                var target = ((y * width) + x) * 4;
                for (var channel = 0; channel < 3; channel++)
                {
                    // The shift comes from the mask: 0x00336699 under mask 0x0000FF00 leaves
                    // 0x6600, shifted by 8 to 0x66.
                    image.Pixels[target + channel] = (byte)((value & masks[channel]) >> BitOperations.TrailingZeroCount(masks[channel]));
                }

                // The three masks give no alpha, so every pixel is made opaque.
                image.Pixels[target + 3] = 255;
            }
        }

        return image;
    }
}
