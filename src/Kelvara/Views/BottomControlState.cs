namespace Kelvara.Views;

/// <summary>Which page the bottom bar shows.</summary>
public enum BottomControlState
{
    LOOPCONTROLS = 0,
    TIMINGCONTROLS = 1,
}
