namespace Kelvara.Platform;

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

        for (var row = 0; row < Height; row++)
        {
            var source = pixels.Slice(row * Width, Width);
            var target = Pixels.AsSpan((Height - 1 - row) * Width * 4, Width * 4);
            for (var x = 0; x < Width; x++)
            {
                var c = source[x];
                target[(x * 4) + 0] = ToByte(c.R);
                target[(x * 4) + 1] = ToByte(c.G);
                target[(x * 4) + 2] = ToByte(c.B);
                target[(x * 4) + 3] = ToByte(c.A);
            }
        }
    }

    /// <summary>Uploads the current pixels.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f || float.IsNaN(v) ? (byte)0 : (byte)((v * 255f) + 0.5f);
}
