/*
 * Tells Shape which bounds and distance formula to apply to its fields.
 */
namespace Kelvara.Views.Theme;

public enum ShapeKind
{
    RoundedRect,
    Circle,
    Line,
    Arc,
    Polygon,
}
