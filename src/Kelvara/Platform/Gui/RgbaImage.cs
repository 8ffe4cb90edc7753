using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelvara.Platform.Gui;

/// <summary>
/// An RGBA image with 8 bits per channel, kept in memory and uploaded to the display by the renderer.
/// <see cref="Pixels"/> is row-major with the top row first; <see cref="Version"/> grows on every upload.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, string name = "")
    {
        Name = name;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Pixels = new byte[Width * Height * 4];
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's own handle for this image (a texture), or null before the first draw.</summary>
    public object? BackendTexture { get; set; }

    /// <summary>Changes the size; the contents become transparent black until the next write.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>
    /// Writes float colours, row-major with the bottom row first (the order in which envelope and
    /// other generated images are computed). Components are clamped to [0, 1].
    /// </summary>
    public void SetPixels(ReadOnlySpan<ColorF> pixels)
    {
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        }

        var floats = MemoryMarshal.Cast<ColorF, float>(pixels);
        var rowFloats = Width * 4;
        for (var row = 0; row < Height; row++)
        {
            ToBytes(floats.Slice(row * rowFloats, rowFloats), Pixels.AsSpan((Height - 1 - row) * rowFloats, rowFloats));
        }
    }

    /// <summary>Uploads the current pixels.</summary>
    public void Apply() => Version++;

    /// <summary>Clamps to [0, 1] (not a number reads 0) and scales to bytes, a vector at a time.</summary>
    private static void ToBytes(ReadOnlySpan<float> source, Span<byte> target)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var scale = new Vector<float>(255f);
            var half = new Vector<float>(0.5f);
            var one = Vector<float>.One;
            var step = Vector<float>.Count * 4;
            for (; i + step <= source.Length; i += step)
            {
                var a = Vector.ConvertToInt32(Scaled(source.Slice(i), one, scale, half));
                var b = Vector.ConvertToInt32(Scaled(source.Slice(i + Vector<float>.Count), one, scale, half));
                var c = Vector.ConvertToInt32(Scaled(source.Slice(i + (2 * Vector<float>.Count)), one, scale, half));
                var d = Vector.ConvertToInt32(Scaled(source.Slice(i + (3 * Vector<float>.Count)), one, scale, half));
                var bytes = Vector.Narrow(Vector.Narrow(Vector.AsVectorUInt32(a), Vector.AsVectorUInt32(b)), Vector.Narrow(Vector.AsVectorUInt32(c), Vector.AsVectorUInt32(d)));
                bytes.CopyTo(target.Slice(i));
            }
        }

        for (; i < source.Length; i++)
        {
            var v = source[i];
            target[i] = v >= 1f ? (byte)255 : v <= 0f || float.IsNaN(v) ? (byte)0 : (byte)((v * 255f) + 0.5f);
        }
    }

    private static Vector<float> Scaled(ReadOnlySpan<float> values, Vector<float> one, Vector<float> scale, Vector<float> half)
    {
        var v = new Vector<float>(values);
        v = Vector.ConditionalSelect(Vector.Equals(v, v), v, Vector<float>.Zero);
        return (Vector.Min(Vector.Max(v, Vector<float>.Zero), one) * scale) + half;
    }
}
