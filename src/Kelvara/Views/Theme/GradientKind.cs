/*
 * Selects how Paint.At turns a position into a blend of two colours.
 */
namespace Kelvara.Views.Theme;

public enum GradientKind
{
    Vertical,
    Horizontal,
    Radial,
}
