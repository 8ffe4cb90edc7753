/*
 * Sorts a stream of input events into frames, so that what is read between two EndFrame calls
 * belongs to one frame. Add puts an event in a first-in, first-out queue, and Drain hands its head
 * to TryApply until one is refused; the refused event stays at the head and so holds back what
 * came after it. EndFrame, called once the application has read the frame, clears the one-frame
 * values and drains again into the new frame. Close requests go round the queue.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Input;

namespace Kelvara.Desktop;

/// <summary>
/// Collects the input of one frame from events in arrival order. An event that would clash with one
/// already seen this frame (a release after a press, a finger lifted in the frame it touched down, a
/// backspace after typed text) waits for the next frame, and so does everything after it, so that the
/// application sees each frame's input in the order the user gave it.
/// </summary>
internal sealed class FrameInput(Action<Rect?> setTextInputArea) : IInput
{
    private readonly Queue<InputEvent> _pending = new();
    private readonly List<PlatformTouch> _touches = [];
    /// <summary>
    /// SDL's finger ids, index for index with _touches: an entry is added to or removed from both
    /// lists together, or a move would reach the wrong touch.
    /// </summary>
    private readonly List<ulong> _fingers = [];
    private readonly List<KeyPress> _keyPresses = [];
    /// <summary>
    /// Set by a press or release applied this frame. The edge flags cannot stand in for it, since
    /// LoseFocus clears MouseButtonWentDown: after press, focus loss and release in one frame, the
    /// release still waits, and the next frame drops it because nothing is held.
    /// </summary>
    private bool _mouseChanged;

    public IReadOnlyList<PlatformTouch> Touches => _touches;
    public bool MouseButtonWentDown { get; private set; }
    public bool MouseButtonWentUp { get; private set; }
    public bool MouseButtonHeld { get; private set; }
    public Vector2 MousePosition { get; private set; }
    public float WheelDelta { get; private set; }
    public IReadOnlyList<KeyPress> KeyPresses => _keyPresses;
    public bool BackKeyWentDown { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>
    /// Backspaces of a frame come before its TypedText, because one that follows text is refused.
    /// Backspace, Backspace, "a", Backspace gives a count of 2 with "a", then a count of 1 in the
    /// next frame.
    /// </summary>
    public int BackspaceCount { get; private set; }
    /// <summary>
    /// Comes after the frame's text and backspaces: both are refused once this is set.
    /// </summary>
    public bool SubmitWentDown { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool FocusLost { get; private set; }

    /// <summary>Events held back for a later frame.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Goes through the queue even when nothing is waiting, so a new event cannot overtake one held
    /// back.
    /// </summary>
    public void Add(in InputEvent input)
    {
        _pending.Enqueue(input);
        Drain();
    }

    /// <summary>The window's close button or the system's quit; the application decides whether to ask first.</summary>
    public void RequestClose() => CloseRequested = true;

    public void SetTextInputArea(Rect? screenArea) => setTextInputArea(screenArea);

    /// <summary>
    /// MousePosition and MouseButtonHeld are left alone, as they last beyond a frame.
    /// </summary>
    public void EndFrame()
    {
        MouseButtonWentDown = false;
        MouseButtonWentUp = false;
        _mouseChanged = false;
        BackKeyWentDown = false;
        WheelDelta = 0;
        _keyPresses.Clear();
        TypedText = "";
        BackspaceCount = 0;
        SubmitWentDown = false;
        CloseRequested = false;
        FocusLost = false;
        // Runs backwards because RemoveAt shifts the later entries down. A lifted or cancelled
        // touch has been visible for one frame by now and can go.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
                _fingers.RemoveAt(i);
            }
            else
            {
                // Leaving Began here is what lets a waiting lift of this finger through in the
                // Drain below.
                _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
            }
        }

        // Must follow the resets, or they would wipe what it applies. It stops at the next clash,
        // so press, release, press, release arriving at once are spread over four frames.
        Drain();
    }

    private void Drain()
    {
        // Peeks first and dequeues after success, so TryApply has to leave the state untouched
        // when it returns false.
        while (_pending.TryPeek(out var next) && TryApply(next))
        {
            _pending.Dequeue();
        }
    }

    /// <summary>
    /// True means the event is done with, even if it had no effect; false means it clashes with
    /// this frame and is to be tried again after EndFrame.
    /// </summary>
    private bool TryApply(in InputEvent input)
    {
        switch (input.Kind)
        {
            case InputEventKind.MouseMove:
                MousePosition = input.Position;
                return true;
            case InputEventKind.MouseDown:
            case InputEventKind.MouseUp:
                return TryApplyButton(input.Kind == InputEventKind.MouseDown, input.Position);
            case InputEventKind.FingerDown:
                return TryFingerDown(input.Finger, input.Position);
            case InputEventKind.FingerMove:
                FingerMove(input.Finger, input.Position);
                return true;
            case InputEventKind.FingerUp:
            case InputEventKind.FingerCancel:
                return TryFingerUp(input.Finger, input.Position, input.Kind == InputEventKind.FingerUp ? TouchPhase.Ended : TouchPhase.Canceled);
            case InputEventKind.Text:
                if (SubmitWentDown)
                {
                    return false;
                }

                TypedText += input.Text;
                return true;
            case InputEventKind.Backspace:
                if (SubmitWentDown || TypedText.Length > 0)
                {
                    return false;
                }

                BackspaceCount++;
                return true;
            case InputEventKind.Submit:
                if (SubmitWentDown)
                {
                    return false;
                }

                SubmitWentDown = true;
                return true;
            case InputEventKind.Back:
                if (BackKeyWentDown)
                {
                    return false;
                }

                BackKeyWentDown = true;
                return true;
            case InputEventKind.Key:
                // Key presses never clash: several fit in one frame, listed in arrival order.
                _keyPresses.Add(input.Key);
                return true;
            case InputEventKind.Wheel:
                MousePosition = input.Position;
                WheelDelta += input.Wheel;
                return true;
            case InputEventKind.FocusLost:
                LoseFocus();
                return true;
            // An unknown kind counts as done; refusing it would block the queue for good.
            default:
                return true;
        }
    }

    // What is held goes without a lift: the release, if one comes, is of a press no longer held.
    private void LoseFocus()
    {
        FocusLost = true;
        // The press is withdrawn and MouseButtonWentUp is not raised, so a drag cut short shows as
        // FocusLost with MouseButtonHeld false.
        MouseButtonWentDown = false;
        MouseButtonHeld = false;
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                // The entry stays until EndFrame so that the cancellation is seen; a lift arriving
                // later finds it cancelled, or gone, and is accepted without effect.
                _touches[i] = _touches[i] with { Phase = TouchPhase.Canceled };
            }
        }
    }

    private bool TryApplyButton(bool down, Vector2 position)
    {
        if (!down && !MouseButtonHeld && !_mouseChanged)
        {
            // A release of a press this window never saw.
            MousePosition = position;
            return true;
        }

        // One button change per frame, so MouseButtonWentDown and MouseButtonWentUp are not both
        // true.
        if (_mouseChanged)
        {
            return false;
        }

        _mouseChanged = true;
        MousePosition = position;
        MouseButtonHeld = down;
        MouseButtonWentDown = down;
        MouseButtonWentUp = !down;
        return true;
    }

    private bool TryFingerDown(ulong finger, Vector2 position)
    {
        var index = _fingers.IndexOf(finger);
        if (index >= 0)
        {
            // The same finger lifted earlier this frame: it touches down again in the next one.
            if (_touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                return false;
            }

            // A second touch-down of a finger still held is taken as a move, which keeps one entry
            // per finger.
            FingerMove(finger, position);
            return true;
        }

        _fingers.Add(finger);
        _touches.Add(new PlatformTouch(FreeFingerId(), position, TouchPhase.Began));
        return true;
    }

    private void FingerMove(ulong finger, Vector2 position)
    {
        var index = _fingers.IndexOf(finger);
        // Moves of a finger not tracked are dropped, for example after a focus loss cancelled its
        // touch and EndFrame removed it.
        if (index < 0)
        {
            return;
        }

        var touch = _touches[index];
        // Began stays Began with the newer position, so the application does not miss the start of
        // a touch that moves in its first frame.
        var phase = touch.Phase switch
        {
            TouchPhase.Stationary => TouchPhase.Moved,
            var same => same,
        };
        if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            _touches[index] = touch with { Position = position, Phase = phase };
        }
    }

    private bool TryFingerUp(ulong finger, Vector2 position, TouchPhase phase)
    {
        var index = _fingers.IndexOf(finger);
        // Accepted rather than refused, since waiting would not make the finger known and the
        // queue would stall.
        if (index < 0)
        {
            return true;
        }

        var touch = _touches[index];
        // Applying the lift now would overwrite Began unseen. A quick tap therefore shows Began in
        // one frame and Ended in the next.
        if (touch.Phase == TouchPhase.Began)
        {
            return false;
        }

        if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            _touches[index] = touch with { Position = position, Phase = phase };
        }

        return true;
    }

    // Small ids, reused once a finger has lifted, as touch screens number fingers.
    private int FreeFingerId()
    {
        // Takes the lowest id no listed touch has. With 0 and 1 down, 0 lifts and the next finger
        // gets 0 again, but not before EndFrame has removed the lifted touch.
        for (var id = 0; ; id++)
        {
            var used = false;
            foreach (var touch in _touches)
            {
                used |= touch.FingerId == id;
            }

            if (!used)
            {
                return id;
            }
        }
    }
}
