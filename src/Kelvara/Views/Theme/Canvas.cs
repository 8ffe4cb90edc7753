using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>
/// A small anti-aliased rasteriser: shapes and coverage masks composited source-over into
/// premultiplied float RGBA, turned into an <see cref="RgbaImage"/> at the end.
/// Coordinates are pixels, origin top-left; pixel centres sit at half-integers.
/// </summary>
/// <remarks>The loops are compiled fully optimised at once: they run at start-up, before tiering would.</remarks>
public sealed class Canvas
{
    private const int TILE = 4;

    private readonly Vector4[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    /// <summary>
    /// Paints the shape. <paramref name="softness"/> is the width in pixels over which the edge fades:
    /// 1 is a crisp anti-aliased edge, more gives a blur (shadows, glows).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape shape, Paint paint, float softness = 1f)
    {
        var bounds = shape.Bounds;
        var reach = softness * 0.5f;
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X - reach));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - reach));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.XMax + reach));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.YMax + reach));
        var perPixel = paint.Gradient != GradientKind.Vertical && paint.From != paint.To;
        if (x1 <= x0)
        {
            return;
        }

        // The distance changes by at most one pixel per pixel, so one sample at a tile's centre tells
        // whether the whole tile is outside the shape, wholly inside it, or must be shaded pixel by pixel.
        Span<TileCover> tiles = stackalloc TileCover[((x1 - x0) / TILE) + 1];
        for (var ty = y0; ty < y1; ty += TILE)
        {
            var th = Math.Min(TILE, y1 - ty);
            for (var t = 0; t * TILE < x1 - x0; t++)
            {
                var tx = x0 + (t * TILE);
                var tw = Math.Min(TILE, x1 - tx);
                var halfDiagonal = 0.5f * MathF.Sqrt((tw * tw) + (th * th));
                var d = shape.Distance(new Vector2(tx + (tw * 0.5f), ty + (th * 0.5f)));
                tiles[t] = d - halfDiagonal >= reach ? TileCover.Outside : d + halfDiagonal <= -reach ? TileCover.Inside : TileCover.Edge;
            }

            for (var y = ty; y < ty + th; y++)
            {
                var py = y + 0.5f;
                var rowColour = Premultiply(paint.At(0, py, bounds));
                var row = _pixels.AsSpan(y * Width, Width);
                for (var x = x0; x < x1; x++)
                {
                    var cover = tiles[(x - x0) / TILE];
                    if (cover == TileCover.Outside)
                    {
                        x += TILE - 1 - ((x - x0) % TILE);
                        continue;
                    }

                    var px = x + 0.5f;
                    var coverage = cover == TileCover.Inside ? 1f : Math.Clamp(0.5f - (shape.Distance(new Vector2(px, py)) / softness), 0f, 1f);
                    if (coverage > 0)
                    {
                        var colour = perPixel ? Premultiply(paint.At(px, py, bounds)) : rowColour;
                        row[x] = Over(colour * coverage, row[x]);
                    }
                }
            }
        }
    }

    /// <summary>Paints an 8-bit coverage mask (a glyph) with its top-left corner at a pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillMask(ReadOnlySpan<byte> mask, int maskWidth, int maskHeight, int left, int top, Paint paint)
    {
        var bounds = new Rect(left, top, maskWidth, maskHeight);
        var perPixel = paint.Gradient != GradientKind.Vertical && paint.From != paint.To;
        var from = Math.Max(0, -left);
        var to = Math.Min(maskWidth, Width - left);
        for (var my = Math.Max(0, -top); my < Math.Min(maskHeight, Height - top); my++)
        {
            var y = top + my;
            var rowColour = Premultiply(paint.At(0, y + 0.5f, bounds));
            var coverage = mask.Slice(my * maskWidth, maskWidth);
            var row = _pixels.AsSpan(y * Width, Width);
            for (var mx = from; mx < to; mx++)
            {
                if (coverage[mx] > 0)
                {
                    var x = left + mx;
                    var colour = perPixel ? Premultiply(paint.At(x + 0.5f, y + 0.5f, bounds)) : rowColour;
                    row[x] = Over(colour * (coverage[mx] / 255f), row[x]);
                }
            }
        }
    }

    /// <summary>Mirrors the picture left to right.</summary>
    public void FlipHorizontal()
    {
        for (var y = 0; y < Height; y++)
        {
            _pixels.AsSpan(y * Width, Width).Reverse();
        }
    }

    /// <summary>
    /// The picture as straight-alpha RGBA. A transparent pixel next to painted ones takes their
    /// coverage-weighted colour (one further away the picture's), so that a stretched, filtered
    /// image shows no dark fringe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RgbaImage ToImage(string name)
    {
        var count = Width * Height;

        // Sums of the premultiplied pixels over each row's 3-pixel neighbourhood; the columns are
        // summed below, only for the transparent pixels that need them.
        var rows = ArrayPool<Vector4>.Shared.Rent(count);
        var total = Vector4.Zero;
        for (var y = 0; y < Height; y++)
        {
            var source = _pixels.AsSpan(y * Width, Width);
            var target = rows.AsSpan(y * Width, Width);
            for (var x = 0; x < source.Length; x++)
            {
                var sum = source[x];
                total += sum;
                if (x > 0)
                {
                    sum += source[x - 1];
                }

                if (x < source.Length - 1)
                {
                    sum += source[x + 1];
                }

                target[x] = sum;
            }
        }

        var image = new RgbaImage(Width, Height, name);
        var bytes = image.Pixels;
        for (var i = 0; i < count; i++)
        {
            var pixel = _pixels[i];
            if (pixel.W <= 0)
            {
                pixel = rows[i];
                if (i >= Width)
                {
                    pixel += rows[i - Width];
                }

                if (i + Width < count)
                {
                    pixel += rows[i + Width];
                }

                if (pixel.W <= 0)
                {
                    pixel = total;
                }
            }

            var straight = pixel.W > 0 ? 1f / pixel.W : 0f;
            bytes[(i * 4) + 0] = ToByte(pixel.X * straight);
            bytes[(i * 4) + 1] = ToByte(pixel.Y * straight);
            bytes[(i * 4) + 2] = ToByte(pixel.Z * straight);
            bytes[(i * 4) + 3] = ToByte(_pixels[i].W);
        }

        ArrayPool<Vector4>.Shared.Return(rows);
        image.Apply();
        return image;
    }

    private static Vector4 Premultiply(ColorF c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private static Vector4 Over(Vector4 source, Vector4 destination) => source + (destination * (1f - source.W));

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f ? (byte)0 : (byte)((v * 255f) + 0.5f);
}
