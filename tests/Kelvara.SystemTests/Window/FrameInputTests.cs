/*
 * Feeds hand-made events to a FrameInput, with no window, and checks how they are spread over
 * frames. Events are added first, the current frame is read, and EndFrame then brings in what was
 * held back. The theory writes frames as letters through Describe and compares whole sequences,
 * while the facts check positions, phases and finger ids directly.
 */
using System.Numerics;
using System.Text;
using Kelvara.Desktop;
using Kelvara.Platform.Input;

namespace Kelvara.SystemTests.Window;

/// <summary>How events become frames of input: what one frame shows and what waits for the next.</summary>
public sealed class FrameInputTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no event or finger is carried
    /// from one to another.
    /// </summary>
    private readonly FrameInput _input = new(_ => { });

    // Events: D press, U release, T text "x", B backspace, R return, E escape.
    // Frames: what each frame shows in the same letters, T:text for typed text.
    [Theory]
    [InlineData("D U", "D|U")]
    [InlineData("D U D U", "D|U|D|U")]
    [InlineData("D T U", "DT:x|U")]
    [InlineData("D U T", "D|UT:x")]
    [InlineData("T T B", "T:xx|B")]
    [InlineData("B B T", "BBT:x")]
    [InlineData("T R T", "T:xR|T:x")]
    [InlineData("E E", "E|E")]
    public void Events_that_would_clash_in_a_frame_wait_for_the_next_in_order(string events, string frames)
    {
        // All events go in before the first EndFrame, as if they came within one frame. Backspaces
        // followed by text share a frame (BBT:x), but text followed by a backspace needs two
        // (T:xx|B).
        foreach (var name in events.Split(' '))
        {
            _input.Add(name switch
            {
                "D" => new InputEvent(InputEventKind.MouseDown, new Vector2(10, 20)),
                "U" => new InputEvent(InputEventKind.MouseUp, new Vector2(10, 20)),
                "T" => new InputEvent(InputEventKind.Text, Text: "x"),
                "B" => new InputEvent(InputEventKind.Backspace),
                "R" => new InputEvent(InputEventKind.Submit),
                _ => new InputEvent(InputEventKind.Back),
            });
        }

        var seen = new List<string>();
        // For "D U" the first pass notes D, and EndFrame brings in U. The frame is not empty, so a
        // second pass notes U, and the loop then stops. Nothing pending is not enough to stop, as
        // the last event may just have entered the frame. The limit of ten makes input that never
        // runs dry fail the comparison instead of hanging.
        while (seen.Count < 10)
        {
            seen.Add(Describe());
            _input.EndFrame();
            if (_input.PendingCount == 0 && Describe().Length == 0)
            {
                break;
            }
        }

        Assert.Equal(frames, string.Join('|', seen));
    }

    [Fact]
    public void The_mouse_position_of_a_held_back_release_is_its_own()
    {
        _input.Add(new InputEvent(InputEventKind.MouseDown, new Vector2(10, 20)));
        _input.Add(new InputEvent(InputEventKind.MouseUp, new Vector2(30, 40)));
        _input.Add(new InputEvent(InputEventKind.MouseMove, new Vector2(50, 60)));

        // The move came after the release, so it waits behind it, and the first frame keeps the
        // press's position with the button held. The next frame takes both, and ends at the move's
        // (50, 60).
        Assert.Equal(new Vector2(10, 20), _input.MousePosition);
        Assert.True(_input.MouseButtonHeld);
        _input.EndFrame();
        Assert.True(_input.MouseButtonWentUp);
        Assert.False(_input.MouseButtonHeld);
        Assert.Equal(new Vector2(50, 60), _input.MousePosition);
    }

    [Fact]
    public void A_finger_that_touches_and_lifts_in_one_frame_begins_then_ends()
    {
        _input.Add(new InputEvent(InputEventKind.FingerDown, new Vector2(5, 6), Finger: 77));
        _input.Add(new InputEvent(InputEventKind.FingerMove, new Vector2(7, 8), Finger: 77));
        _input.Add(new InputEvent(InputEventKind.FingerUp, new Vector2(9, 9), Finger: 77));

        // The move joins the frame of the touch: the phase stays Began but the position is already
        // (7, 8). The lift waits a frame, and the touch is gone one frame later.
        Assert.Equal(new PlatformTouch(0, new Vector2(7, 8), TouchPhase.Began), Assert.Single(_input.Touches));
        _input.EndFrame();
        Assert.Equal(new PlatformTouch(0, new Vector2(9, 9), TouchPhase.Ended), Assert.Single(_input.Touches));
        _input.EndFrame();
        Assert.Empty(_input.Touches);
    }

    [Fact]
    public void Fingers_get_small_ids_that_are_reused_once_lifted_and_move_then_rest()
    {
        _input.Add(new InputEvent(InputEventKind.FingerDown, new Vector2(1, 1), Finger: 1000));
        _input.Add(new InputEvent(InputEventKind.FingerDown, new Vector2(2, 2), Finger: 2000));
        _input.EndFrame();
        _input.Add(new InputEvent(InputEventKind.FingerMove, new Vector2(3, 3), Finger: 2000));
        _input.Add(new InputEvent(InputEventKind.FingerUp, new Vector2(1, 1), Finger: 1000));
        // Finger 1000 got id 0 and 2000 got id 1. Both began in an earlier frame, so the lift
        // shows at once.
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Moved)], _input.Touches.Select(t => (t.FingerId, t.Phase)));

        _input.EndFrame();
        _input.Add(new InputEvent(InputEventKind.FingerDown, new Vector2(4, 4), Finger: 3000));
        // Id 0 is free once the frame showing its end is over, so finger 3000 takes it. It is
        // listed after id 1, so the list is not sorted by id.
        Assert.Equal([(1, TouchPhase.Stationary), (0, TouchPhase.Began)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    /// <summary>
    /// Letters come in a fixed order (D, U, B, T, R, E), not in the order of arrival. An idle frame
    /// gives an empty string, which the theory's loop relies on to stop.
    /// </summary>
    private string Describe()
    {
        var frame = new StringBuilder();
        frame.Append(_input.MouseButtonWentDown ? "D" : "").Append(_input.MouseButtonWentUp ? "U" : "");
        frame.Append('B', _input.BackspaceCount);
        frame.Append(_input.TypedText.Length > 0 ? "T:" + _input.TypedText : "");
        frame.Append(_input.SubmitWentDown ? "R" : "").Append(_input.BackKeyWentDown ? "E" : "");
        Assert.False(_input.MouseButtonWentDown && _input.MouseButtonWentUp, "a press and a release in one frame");
        return frame.ToString();
    }
}
