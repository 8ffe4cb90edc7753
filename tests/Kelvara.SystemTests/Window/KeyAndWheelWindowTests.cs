/*
 * Sends keys and wheel turns with xdotool to a test window and collects what its input reports
 * while frames run. Key presses and wheel movement are read frame by frame, so the conditions
 * given to FramesUntil also add them up. Both tests run a frame before sending anything.
 */
using Kelvara.Platform.Input;

namespace Kelvara.SystemTests.Window;

/// <summary>The command keys and the mouse wheel from the X server, through SDL, as the application sees them.</summary>
[Collection(WindowCollection.NAME)]
public sealed class KeyAndWheelWindowTests(XvfbFixture server) : IDisposable
{
    private readonly TestWindow _window = new(server);

    public void Dispose() => _window.Dispose();

    [Fact]
    public void The_command_keys_arrive_with_their_modifiers_and_other_keys_do_not()
    {
        _window.Frame();
        var seen = new List<KeyPress>();
        XdoTool.Key("space", "q", "4", "KP_6", "m", "Left", "Right", "ctrl+z", "ctrl+shift+z");
        // Nine keys are sent and eight expected. The q goes second, so if it came through it would
        // stand in the list before the count reached eight, and the comparison would fail. The
        // keypad's 6 counts as Digit6.
        _window.FramesUntil(
            () =>
            {
                seen.AddRange(_window.Input.KeyPresses);
                return seen.Count >= 8;
            },
            () => $"eight command keys (seen {string.Join(", ", seen)})");

        Assert.Equal(
            [
                new KeyPress(Key.Space),
                new KeyPress(Key.Digit4),
                new KeyPress(Key.Digit6),
                new KeyPress(Key.M),
                new KeyPress(Key.Left),
                new KeyPress(Key.Right),
                new KeyPress(Key.Z, Control: true),
                new KeyPress(Key.Z, Control: true, Shift: true),
            ],
            seen);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-2)]
    public void The_wheel_arrives_as_notches_at_the_pointer(int notches)
    {
        _window.Frame();
        float turned = 0;
        XdoTool.Wheel(_window.XWindow, 100, 200, notches);
        _window.FramesUntil(
            () =>
            {
                // The notches may be spread over several frames, so they are summed; the sum is
                // negative for the -2 case.
                turned += _window.Input.WheelDelta;
                return turned == notches;
            },
            () => $"{notches} notches (seen {turned})");

        // The application's pointer has its origin at the bottom-left.
        Assert.Equal(100, _window.Input.MousePosition.X, 0);
        // On a screen 600 high, 200 from the top is 400 from the bottom. The precision of 0
        // compares whole numbers.
        Assert.Equal(_window.Session.Screen.Height - 200, _window.Input.MousePosition.Y, 0);
    }
}
