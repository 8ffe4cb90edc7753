namespace Kelvara.Desktop;

/// <summary>A rectangle of whole pixels on the render target, origin top-left.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The whole pixels that a rectangle of fractional corners touches.</summary>
    public static PixelRect Enclosing(float x, float y, float xMax, float yMax)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        return new PixelRect(x0, y0, (int)MathF.Ceiling(xMax) - x0, (int)MathF.Ceiling(yMax) - y0);
    }

    public PixelRect Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        return new PixelRect(x, y, Math.Max(0, Math.Min(XMax, other.XMax) - x), Math.Max(0, Math.Min(YMax, other.YMax) - y));
    }

    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty)
        {
            return other;
        }

        if (other.IsEmpty)
        {
            return this;
        }

        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new PixelRect(x, y, Math.Max(XMax, other.XMax) - x, Math.Max(YMax, other.YMax) - y);
    }

    /// <summary>Overlapping or sharing an edge: drawn as one, the two cost no pixel more.</summary>
    public bool Touches(PixelRect other)
        => !IsEmpty && !other.IsEmpty && X <= other.XMax && other.X <= XMax && Y <= other.YMax && other.Y <= YMax;
}
