using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;

namespace Kelvara.Testing;

/// <summary>
/// Input that a test injects. Positions are given in top-left screen coordinates, as a test reads
/// them off the draw log, and reported to the application with the origin at the bottom-left.
/// Each injection shows in the next frame.
/// </summary>
public sealed class HeadlessInput(IScreen screen) : IInput
{
    private readonly List<PlatformTouch> _touches = [];
    private readonly List<KeyPress> _keyPresses = [];

    public IReadOnlyList<PlatformTouch> Touches => _touches;
    public bool MouseButtonWentDown { get; private set; }
    public bool MouseButtonWentUp { get; private set; }
    public bool MouseButtonHeld { get; private set; }
    public Vector2 MousePosition { get; private set; }
    public float WheelDelta { get; private set; }
    public IReadOnlyList<KeyPress> KeyPresses => _keyPresses;
    public bool BackKeyWentDown { get; private set; }
    public string TypedText { get; private set; } = "";
    public int BackspaceCount { get; private set; }
    public bool SubmitWentDown { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool FocusLost { get; private set; }

    /// <summary>Where the application last asked for text input, or null.</summary>
    public Rect? TextInputArea { get; private set; }

    public void PressMouse(Vector2 topLeft)
    {
        MousePosition = ToPlatform(topLeft);
        MouseButtonWentDown = true;
        MouseButtonHeld = true;
    }

    public void MoveMouse(Vector2 topLeft) => MousePosition = ToPlatform(topLeft);

    public void ReleaseMouse()
    {
        MouseButtonWentUp = true;
        MouseButtonHeld = false;
    }

    /// <summary>Reports a finger in the next frame. A finger that began and is not ended stays on the screen.</summary>
    public void Touch(int fingerId, Vector2 topLeft, TouchPhase phase, int tapCount = 1)
    {
        _touches.RemoveAll(t => t.FingerId == fingerId);
        _touches.Add(new PlatformTouch(fingerId, ToPlatform(topLeft), phase, tapCount));
    }

    public void Type(string text) => TypedText += text;

    public void Backspace(int count = 1) => BackspaceCount += count;

    public void Submit() => SubmitWentDown = true;

    public void PressBack() => BackKeyWentDown = true;

    /// <summary>The window's close button, as the window manager reports it.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>Another window takes the focus: a held button is let go without a release.</summary>
    public void LoseFocus()
    {
        FocusLost = true;
        MouseButtonWentDown = false;
        MouseButtonHeld = false;
    }

    /// <summary>Turns the wheel with the pointer at a place; positive notches turn away from the user.</summary>
    public void TurnWheel(Vector2 topLeft, float notches)
    {
        MousePosition = ToPlatform(topLeft);
        WheelDelta += notches;
    }

    /// <summary>A key going down, as a keyboard or a foot switch sends it.</summary>
    public void PressKey(Key key, bool control = false, bool shift = false) => _keyPresses.Add(new KeyPress(key, control, shift));

    /// <summary>An automatic repeat of a held key, as a keyboard sends it while the key stays down.</summary>
    public void RepeatKey(Key key, bool control = false, bool shift = false) => _keyPresses.Add(new KeyPress(key, control, shift, IsRepeat: true));

    public void SetTextInputArea(Rect? screenArea) => TextInputArea = screenArea;

    public void EndFrame()
    {
        MouseButtonWentDown = false;
        MouseButtonWentUp = false;
        BackKeyWentDown = false;
        WheelDelta = 0;
        _keyPresses.Clear();
        TypedText = "";
        BackspaceCount = 0;
        SubmitWentDown = false;
        CloseRequested = false;
        FocusLost = false;
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
        {
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
        }
    }

    private Vector2 ToPlatform(Vector2 topLeft) => new(topLeft.X, screen.Height - topLeft.Y);
}
