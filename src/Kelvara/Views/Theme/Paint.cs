using System.Runtime.CompilerServices;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>How a shape is coloured: one colour, or a gradient across the shape's bounds.</summary>
public readonly record struct Paint(ColorF From, ColorF To, GradientKind Gradient)
{
    public static Paint Solid(ColorF color) => new(color, color, GradientKind.Vertical);

    public static Paint Vertical(ColorF top, ColorF bottom) => new(top, bottom, GradientKind.Vertical);

    public static Paint Horizontal(ColorF left, ColorF right) => new(left, right, GradientKind.Horizontal);

    /// <summary>From the centre of the bounds to the middle of their longer edge.</summary>
    public static Paint Radial(ColorF centre, ColorF edge) => new(centre, edge, GradientKind.Radial);

    /// <summary>The colour at a point, given the bounds the gradient spans.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ColorF At(float x, float y, Rect bounds)
    {
        var t = Gradient switch
        {
            GradientKind.Horizontal => (x - bounds.X) / bounds.Width,
            GradientKind.Radial => Distance(x - bounds.Center.X, y - bounds.Center.Y) / (0.5f * Math.Max(bounds.Width, bounds.Height)),
            _ => (y - bounds.Y) / bounds.Height,
        };
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(
            From.R + ((To.R - From.R) * t),
            From.G + ((To.G - From.G) * t),
            From.B + ((To.B - From.B) * t),
            From.A + ((To.A - From.A) * t));
    }

    private static float Distance(float dx, float dy) => MathF.Sqrt((dx * dx) + (dy * dy));
}
