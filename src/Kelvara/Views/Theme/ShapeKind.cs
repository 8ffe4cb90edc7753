namespace Kelvara.Views;

public enum ShapeKind
{
    RoundedRect,
    Circle,
    Line,
    Arc,
    Polygon,
}
