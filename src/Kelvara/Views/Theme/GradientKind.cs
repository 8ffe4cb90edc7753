namespace Kelvara.Views;

public enum GradientKind
{
    Vertical,
    Horizontal,
    Radial,
}
