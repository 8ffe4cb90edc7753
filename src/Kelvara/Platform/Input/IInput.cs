using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.Platform.Input;

/// <summary>
/// Input of the current frame. Positions have the origin at the bottom-left, as touch screens report
/// them; the application converts them on entry. A press and a release never arrive in the same
/// frame: a backend that sees both holds the release back for the next frame.
/// </summary>
public interface IInput
{
    /// <summary>The fingers on the screen this frame, including those that lifted this frame.</summary>
    IReadOnlyList<PlatformTouch> Touches { get; }

    /// <summary>The primary mouse button went down this frame.</summary>
    bool MouseButtonWentDown { get; }

    /// <summary>The primary mouse button was released this frame.</summary>
    bool MouseButtonWentUp { get; }

    /// <summary>The primary mouse button is held.</summary>
    bool MouseButtonHeld { get; }

    Vector2 MousePosition { get; }

    /// <summary>Mouse wheel notches turned this frame: positive away from the user, fractions from smooth wheels.</summary>
    float WheelDelta { get; }

    /// <summary>The keys that went down this frame, in order, repeats included.</summary>
    IReadOnlyList<KeyPress> KeyPresses { get; }

    /// <summary>The back key (Escape) went down this frame.</summary>
    bool BackKeyWentDown { get; }

    /// <summary>The user asked to close the window this frame: its close button, or the system's quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Text typed or pasted into the focused text field this frame.</summary>
    string TypedText { get; }

    /// <summary>Backspace presses this frame.</summary>
    int BackspaceCount { get; }

    /// <summary>Return was pressed this frame.</summary>
    bool SubmitWentDown { get; }

    /// <summary>The window lost the focus this frame: a held button or finger is let go without a lift, which may never come.</summary>
    bool FocusLost { get; }

    /// <summary>Starts text input for a field on the screen (the on-screen keyboard where there is one), or stops it with null.</summary>
    void SetTextInputArea(Rect? screenArea);

    /// <summary>Called by the host after the frame: forgets this frame's presses and lifted fingers.</summary>
    void EndFrame();
}
