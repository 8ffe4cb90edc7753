namespace Kelvara.Core;

/// <summary>The phase of a touch as a button sees it.</summary>
public enum ButtonState
{
    /// <summary>The finger lifted; seen by one GUI pass, then the touch is dropped.</summary>
    CLICKED = 0,

    /// <summary>The finger is on the screen.</summary>
    DOWN = 1,

    /// <summary>No touch: the state of <see cref="InputTouch.NullTouch"/>.</summary>
    NOTHING = 2,
}
