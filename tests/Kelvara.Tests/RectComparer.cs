/*
 * Gives assertions one shared, stateless rule for near-equal rectangles.
 */
using Kelvara.Platform.Gui;

namespace Kelvara.Tests;

/// <summary>Compares rectangles to a thousandth of a pixel.</summary>
public sealed class RectComparer : IEqualityComparer<Rect>
{
    public static readonly RectComparer Instance = new();

    public bool Equals(Rect a, Rect b)
        => Close(a.X, b.X) && Close(a.Y, b.Y) && Close(a.Width, b.Width) && Close(a.Height, b.Height);

    /// <summary>
    /// Near-equal rectangles need equal hashes, and rounding could separate close neighbours, so
    /// one constant serves all.
    /// </summary>
    public int GetHashCode(Rect obj) => 0;

    private static bool Close(float a, float b) => MathF.Abs(a - b) < 1e-3f;
}
