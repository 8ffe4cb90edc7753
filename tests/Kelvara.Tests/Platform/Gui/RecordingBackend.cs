using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.Tests.Platform.Gui;

/// <summary>A render backend that keeps every quad it is handed.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public List<(RgbaImage Image, Rect Source, Rect Destination, Matrix3x2 Transform, ColorF Tint)> Quads { get; } = [];

    public void DrawImage(RgbaImage image, Rect source, Rect destination, Matrix3x2 transform, ColorF tint)
        => Quads.Add((image, source, destination, transform, tint));

    public void SetClip(Rect? screenRect)
    {
    }

    /// <summary>The smallest rectangle around every quad drawn.</summary>
    public Rect Bounds()
    {
        var xMin = Quads.Min(q => q.Destination.X);
        var yMin = Quads.Min(q => q.Destination.Y);
        return new Rect(xMin, yMin, Quads.Max(q => q.Destination.XMax) - xMin, Quads.Max(q => q.Destination.YMax) - yMin);
    }
}
