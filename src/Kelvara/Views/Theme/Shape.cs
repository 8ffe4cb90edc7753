/*
 * Describes a shape as an immutable value that answers two questions: which rectangle it may cover
 * (Bounds) and how far a point lies from its edge (Distance). The static factories fill one shared
 * set of fields, whose meaning depends on the kind, and both members switch on that kind to read
 * them. Stroke returns a copy that differs only in outline width. A new kind therefore needs a
 * factory and an arm in both switches, or it is treated as a polygon.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>
/// A vector shape given by its signed distance (negative inside, in pixels), which the canvas turns
/// into anti-aliased coverage. Angles are compass degrees: 0 straight up, clockwise on screen.
/// </summary>
public readonly struct Shape
{
    private readonly ShapeKind _kind;
    /// <summary>
    /// Opposite corners of a rectangle, the two ends of a line, or the centre of a circle or arc in
    /// _a with _b unused.
    /// </summary>
    private readonly Vector2 _a;
    private readonly Vector2 _b;
    /// <summary>
    /// Corner radius of a rectangle, radius of a circle or of an arc's middle line, or half a
    /// line's thickness.
    /// </summary>
    private readonly float _radius;
    private readonly float _startDegrees;
    private readonly float _sweepDegrees;
    private readonly float _arcThickness;
    private readonly Vector2[]? _points;
    /// <summary>
    /// Zero means filled; a positive width means outline only.
    /// </summary>
    private readonly float _stroke;

    private Shape(ShapeKind kind, Vector2 a, Vector2 b, float radius, float startDegrees = 0, float sweepDegrees = 0, float arcThickness = 0, Vector2[]? points = null, float stroke = 0)
    {
        _kind = kind;
        _a = a;
        _b = b;
        _radius = radius;
        _startDegrees = startDegrees;
        _sweepDegrees = sweepDegrees;
        _arcThickness = arcThickness;
        _points = points;
        _stroke = stroke;
    }

    /// <summary>Where the shape may cover pixels.</summary>
    public Rect Bounds
    {
        get
        {
            var (min, max) = _kind switch
            {
                ShapeKind.RoundedRect => (_a, _b),
                ShapeKind.Circle or ShapeKind.Arc => (_a - new Vector2(_radius), _a + new Vector2(_radius)),
                ShapeKind.Line => (Vector2.Min(_a, _b) - new Vector2(_radius), Vector2.Max(_a, _b) + new Vector2(_radius)),
                _ => PolygonBounds(_points!),
            };
            // Outline and arc thickness are centred on their curve, so half of each lies outside:
            // an arc of radius 87 and thickness 7 reaches 90.5 px from its centre.
            var grow = (_stroke + _arcThickness) * 0.5f;
            return new Rect(min.X - grow, min.Y - grow, max.X - min.X + (2 * grow), max.Y - min.Y + (2 * grow));
        }
    }

    /// <summary>
    /// The radius is capped at half the shorter side, so a 10 by 4 box asked for radius 5 gets 2
    /// and ends in half circles.
    /// </summary>
    public static Shape RoundedRect(float x, float y, float width, float height, float radius) =>
        new(ShapeKind.RoundedRect, new Vector2(x, y), new Vector2(x + width, y + height), Math.Min(radius, 0.5f * Math.Min(width, height)));

    public static Shape RoundedRect(Rect rect, float radius) => RoundedRect(rect.X, rect.Y, rect.Width, rect.Height, radius);

    public static Shape Circle(Vector2 centre, float radius) => new(ShapeKind.Circle, centre, default, radius);

    /// <summary>A line with round caps.</summary>
    public static Shape Line(Vector2 from, Vector2 to, float thickness) => new(ShapeKind.Line, from, to, thickness * 0.5f);

    /// <summary>An arc of a circle with round caps, from a compass angle, sweeping clockwise.</summary>
    public static Shape Arc(Vector2 centre, float radius, float thickness, float startDegrees, float sweepDegrees) =>
        new(ShapeKind.Arc, centre, default, radius, startDegrees, sweepDegrees, thickness);

    /// <summary>
    /// Needs at least one point, as the first is read unconditionally. An array passed in is kept,
    /// not copied, so it must not change afterwards.
    /// </summary>
    public static Shape Polygon(params Vector2[] points) => new(ShapeKind.Polygon, default, default, 0, points: points);

    /// <summary>The outline of this shape, <paramref name="width"/> wide and centred on its edge.</summary>
    public Shape Stroke(float width) => new(_kind, _a, _b, _radius, _startDegrees, _sweepDegrees, _arcThickness, _points, width);

    /// <summary>The point on a circle at a compass angle.</summary>
    public static Vector2 OnCircle(Vector2 centre, float radius, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        // Sine gives x and negated cosine gives y because y grows downwards: 0° is above the
        // centre, 90° to its right.
        return centre + new Vector2(MathF.Sin(r) * radius, -MathF.Cos(r) * radius);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var d = _kind switch
        {
            ShapeKind.RoundedRect => RoundedRectDistance(p),
            ShapeKind.Circle => Vector2.Distance(p, _a) - _radius,
            ShapeKind.Line => SegmentDistance(p, _a, _b) - _radius,
            ShapeKind.Arc => ArcDistance(p),
            _ => PolygonDistance(p, _points!),
        };
        // Folding the distance with Abs makes both sides of the edge alike: with a stroke of 3, a
        // point on the edge gets -1.5 and one 2 px to either side gets 0.5.
        return _stroke > 0 ? MathF.Abs(d) - (_stroke * 0.5f) : d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float RoundedRectDistance(Vector2 p)
    {
        var centre = (_a + _b) * 0.5f;
        var half = (_b - _a) * 0.5f;
        // Measures against the box shrunk by the radius, using symmetry to treat the four corners
        // as one. Outside that inner box the vector's length rounds the corner; inside, the larger
        // negative component counts. The centre of a 120 px square with radius 22 gives q = -38,
        // hence -38 - 22 = -60.
        var q = Vector2.Abs(p - centre) - half + new Vector2(_radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - _radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float ArcDistance(Vector2 p)
    {
        var offset = p - _a;
        var angle = MathF.Atan2(offset.X, -offset.Y) * 180f / MathF.PI;
        // Degrees clockwise from the start, wrapped to 0 up to 360; the remainder keeps its sign,
        // hence the added turn. With start 230, straight up gives -230, then 130, inside a 260°
        // sweep; straight down gives 310, outside it.
        var along = ((angle - _startDegrees) % 360f + 360f) % 360f;
        var halfThickness = _arcThickness * 0.5f;
        if (along <= _sweepDegrees)
        {
            return MathF.Abs(offset.Length() - _radius) - halfThickness;
        }

        // Beyond the sweep the nearer end point counts, which forms the round caps.
        var start = OnCircle(_a, _radius, _startDegrees);
        var end = OnCircle(_a, _radius, _startDegrees + _sweepDegrees);
        return Math.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - halfThickness;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A line of zero length would divide zero by zero; t = 0 makes it a round dot instead.
        var t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>Distance to the nearest edge, negative inside by the crossing rule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var best = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f));
            best = Math.Min(best, b.LengthSquared());
            // Flips the sign for each edge that crosses the point's row at or to the right of it,
            // so an odd count means inside, whichever way the points run. One comparison includes
            // equality and the other does not, so a vertex level with the point is not counted
            // twice.
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }

        return sign * MathF.Sqrt(best);
    }

    private static (Vector2 Min, Vector2 Max) PolygonBounds(Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }
}
