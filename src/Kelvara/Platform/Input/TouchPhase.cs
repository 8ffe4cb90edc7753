namespace Kelvara.Platform.Input;

/// <summary>The phase of a platform touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
