/*
 * Tests the real window from both ends: what the GUI pass draws is read back as pixels, and input
 * sent by xdotool or pushed into SDL's event queue is read back from the session. Each test has
 * its own TestWindow, whose frames run only when called for. Input from xdotool arrives at no
 * fixed frame, so those tests wait with FramesUntil, while pushed events are already queued and
 * can be checked frame by frame. GUI rectangles and captured pictures count y from the top, but
 * the mouse and touch positions count it from the bottom.
 */
using System.Numerics;
using Kelvara.Desktop;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Input;
using SDL;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

[Collection(WindowCollection.NAME)]
public sealed class WindowTests : IDisposable
{
    private static readonly ColorF _red = new(1, 0, 0);
    private static readonly ColorF _green = new(0, 1, 0);
    private static readonly ColorF _blue = new(0, 0, 1);
    private static readonly ColorF _yellow = new(1, 1, 0);
    private static readonly ColorF _magenta = new(1, 0, 1);

    private readonly ITestOutputHelper _output;
    private readonly TestWindow _window;
    private readonly RgbaImage _white = White();

    public WindowTests(XvfbFixture server, ITestOutputHelper output)
    {
        _output = output;
        _window = new TestWindow(server);
    }

    public void Dispose() => _window.Dispose();

    [Fact]
    public void The_window_opens_at_its_default_size_and_shows_what_was_drawn()
    {
        Assert.Equal((SdlWindow.DEFAULT_WIDTH, SdlWindow.DEFAULT_HEIGHT), (_window.Session.Screen.Width, _window.Session.Screen.Height));
        var bar = new Rect(300, 400, 200, 40);
        var picture = _window.Frame(gui =>
        {
            Fill(gui, new Rect(20, 20, 100, 80), _red);
            Fill(gui, new Rect(200, 20, 100, 80), _green);
            Fill(gui, new Rect(20, 200, 100, 100), _blue);
            // Half-transparent white over the black background gives 255 x 0.5, about 128, in each
            // channel.
            Fill(gui, new Rect(200, 200, 100, 100), new ColorF(1, 1, 1, 0.5f));
            gui.RotateAroundPivot(45, bar.Center);
            Fill(gui, bar, _yellow);
            // Without this reset the group and the label would be drawn turned as well.
            gui.Matrix = Matrix3x2.Identity;
            gui.BeginGroup(new Rect(20, 600, 100, 100));
            // In window coordinates this reaches from (-30, 550) to (270, 850), far beyond the
            // group, which spans (20, 600) to (120, 700).
            Fill(gui, new Rect(-50, -50, 300, 300), _magenta);
            gui.EndGroup();
            gui.LabelStyle = LabelStyle.Default with { FontSize = 40 };
            gui.Label(new Rect(20, 800, 500, 100), "Kelvara ∞ äß");
        }, capture: true)!;
        Save(picture, "window-drawing");

        Assert.Equal((540, 960), (picture.Width, picture.Height));
        AssertColor(picture, 70, 60, 255, 0, 0);
        AssertColor(picture, 250, 60, 0, 255, 0);
        AssertColor(picture, 70, 250, 0, 0, 255);
        AssertColor(picture, 250, 250, 128, 128, 128);
        AssertColor(picture, 10, 10, 0, 0, 0);

        // Turned clockwise about its centre: along the diagonal, not where the bar lay.
        var along = bar.Center + (new Vector2(1, 1) * 0.7071f * 80);
        // The point lies 80 along the diagonal from the centre (400, 420), at about (456, 476).
        // That is inside the turned bar, whose half length is 100, but below the unturned one,
        // which ends at y 440.
        AssertColor(picture, (int)along.X, (int)along.Y, 255, 255, 0);
        AssertColor(picture, (int)bar.Center.X, (int)bar.Center.Y, 255, 255, 0);
        // (490, 420) was inside the bar before the turn. It is now about 64 from the bar's long
        // axis, and the bar reaches only 20 to each side.
        AssertColor(picture, (int)bar.XMax - 10, (int)bar.Center.Y, 0, 0, 0);

        // The group's clip holds the oversized rectangle in.
        AssertColor(picture, 70, 650, 255, 0, 255);
        // This point and the next lie inside the oversized rectangle but outside the group, to its
        // right and above it, so only the clip keeps them black.
        AssertColor(picture, 150, 650, 0, 0, 0);
        AssertColor(picture, 70, 580, 0, 0, 0);

        Assert.True(BrightPixels(picture, new Rect(20, 800, 500, 100)) > 500, "the label's text shows");
        _output.WriteLine($"renderer {_window.Session.Renderer.Name}, vsync {_window.Session.Renderer.VSync}");
    }

    [Fact]
    public void A_click_arrives_as_a_press_then_a_later_release_at_its_point_from_the_bottom_left()
    {
        _window.Frame();
        XdoTool.Click(_window.XWindow, 123, 456);
        var input = _window.Input;
        Vector2? pressedAt = null;
        // The pass runs before the condition is tested, so pressedAt ends up holding the position
        // in the very frame that saw the press.
        var pressFrame = _window.FramesUntil(() => input.MouseButtonWentDown, "the press", _ =>
        {
            Assert.False(input.MouseButtonWentDown && input.MouseButtonWentUp, "press and release in one frame");
            pressedAt = input.MousePosition;
        });
        // This wait starts with a new frame, so the release it finds is later than the press.
        var releaseFrames = _window.FramesUntil(() => input.MouseButtonWentUp, "the release");

        Assert.True(pressFrame >= 1 && releaseFrames >= 1);
        // xdotool counts y from the top and the input from the bottom: 960 - 456 = 504.
        Assert.Equal(new Vector2(123, SdlWindow.DEFAULT_HEIGHT - 456), pressedAt);
        Assert.Equal(new Vector2(123, SdlWindow.DEFAULT_HEIGHT - 456), input.MousePosition);
        Assert.False(input.MouseButtonHeld);
    }

    [Fact]
    public void Typing_and_pasting_into_a_focused_field_keep_its_limit_and_backspace_deletes()
    {
        var field = new Rect(40, 100, 400, 48);
        var text = "";
        // The field keeps no text between frames here: each pass hands in the last result and
        // stores the new one, so every frame of this test must run it.
        void Pass(ImmediateGui gui) => text = gui.TextField(field, text, 8);

        _window.Frame(Pass);
        XdoTool.Click(_window.XWindow, (int)field.Center.X, (int)field.Center.Y);
        _window.FramesUntil(() => _window.Gui.HasFocusedTextField, "focus on the field", Pass);
        // Typing waits for text input to be active as well as for the focus, since keys sent
        // earlier might not arrive as text.
        _window.FramesUntil(() => _window.Session.TextInput.IsActive, "text input", Pass);

        XdoTool.Type("Hi ∞");
        _window.FramesUntil(() => text == "Hi ∞", () => $"\"Hi ∞\" in the field (has \"{text}\")", Pass);
        _window.Session.Services.SetClipboardText("äß");
        XdoTool.Key("ctrl+v");
        _window.FramesUntil(() => text == "Hi ∞äß", () => $"the pasted text (has \"{text}\")", Pass);
        // Six characters are in the field, so of these four only "wx" fit within the limit of 8.
        XdoTool.Type("wxyz");
        _window.FramesUntil(() => text == "Hi ∞äßwx", () => $"the text cut at 8 characters (has \"{text}\")", Pass);
        XdoTool.Key("BackSpace");
        _window.FramesUntil(() => text == "Hi ∞äßw", () => $"one character deleted (has \"{text}\")", Pass);
        Save(_window.Frame(Pass, capture: true)!, "window-text-field");
    }

    [Fact]
    public unsafe void Fingers_arrive_as_touches_and_what_SDL_makes_from_other_devices_is_left_out()
    {
        _window.Frame();
        Push(SDL_EventType.SDL_EVENT_FINGER_DOWN, (SDL_TouchID)7, 0.25f, 0.75f);
        Push(SDL_EventType.SDL_EVENT_FINGER_UP, (SDL_TouchID)7, 0.25f, 0.75f);
        // SDL gives this touch id to touches it makes from the mouse, and the mouse id below to
        // mouse events it makes from touches. Accepting either would report one action twice.
        Push(SDL_EventType.SDL_EVENT_FINGER_DOWN, SDL3.SDL_MOUSE_TOUCHID, 0.5f, 0.5f);
        var synthesised = new SDL_Event { button = { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, which = SDL3.SDL_TOUCH_MOUSEID, button = 1, down = true, x = 20, y = 20 } };
        SDL3.SDL_PushEvent(&synthesised);

        var frames = new List<(IReadOnlyList<PlatformTouch> Touches, bool Pressed)>();
        for (var i = 0; i < 3; i++)
        {
            // The touches are copied during the pass, because they are compared only after later
            // frames have run.
            _window.Frame(_ => frames.Add(([.. _window.Input.Touches], _window.Input.MouseButtonWentDown)));
        }

        // SDL gives fingers as fractions of the window with y from the top, so 0.75 down becomes
        // 0.25 up: (135, 240).
        var at = new Vector2(0.25f * SdlWindow.DEFAULT_WIDTH, 0.25f * SdlWindow.DEFAULT_HEIGHT);
        Assert.Equal([new PlatformTouch(0, at, TouchPhase.Began)], frames[0].Touches);
        // Down and up were queued together, yet they must be spread over two frames so that the
        // application sees both phases.
        Assert.Equal([new PlatformTouch(0, at, TouchPhase.Ended)], frames[1].Touches);
        Assert.Empty(frames[2].Touches);
        Assert.DoesNotContain(frames, f => f.Pressed);
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)]
    [InlineData(SDL_EventType.SDL_EVENT_QUIT)]
    public unsafe void Closing_the_window_asks_the_application_for_one_frame_and_quits_nothing_by_itself(SDL_EventType type)
    {
        Assert.True(_window.Session.PumpEvents());
        // The type field lies at the same place in each member of the SDL_Event union, so the
        // window member serves for the quit event too.
        var close = new SDL_Event { window = { type = type, windowID = _window.Session.Window.Id } };
        SDL3.SDL_PushEvent(&close);

        // The application decides: the quit question when work would be lost, otherwise the end.
        Assert.True(_window.Session.PumpEvents());
        Assert.True(_window.Input.CloseRequested);
        Assert.False(_window.Session.Services.QuitRequested);
        // No Frame runs in this test, so it ends the input's frame itself; that is what clears the
        // request.
        _window.Input.EndFrame();
        Assert.True(_window.Session.PumpEvents());
        Assert.False(_window.Input.CloseRequested);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        _window.Frame();
        XdoTool.Key("Escape");
        _window.FramesUntil(() => _window.Input.BackKeyWentDown, "the back key");
        _window.Frame();
        Assert.False(_window.Input.BackKeyWentDown, "the back key lasts one frame");
    }

    [Fact]
    public void Resizing_the_window_changes_the_screen()
    {
        _window.Frame();
        XdoTool.Resize(_window.XWindow, 600, 800);
        // The screen is fetched once and then watched, so the session must update this same
        // object.
        var screen = _window.Session.Screen;
        _window.FramesUntil(() => (screen.Width, screen.Height) == (600, 800), () => $"a 600 x 800 screen (is {screen.Width} x {screen.Height})");

        var picture = _window.Frame(gui => Fill(gui, new Rect(0, 0, 600, 800), _green), capture: true)!;
        Assert.Equal((600, 800), (picture.Width, picture.Height));
        // x 590 lies beyond the default width of 540, so it is green only if the drawing area grew
        // with the window.
        AssertColor(picture, 590, 790, 0, 255, 0);
    }

    private unsafe void Push(SDL_EventType type, SDL_TouchID touch, float x, float y)
    {
        var e = new SDL_Event { tfinger = { type = type, touchID = touch, fingerID = (SDL_FingerID)42, x = x, y = y, windowID = _window.Session.Window.Id } };
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    /// <summary>
    /// Colours the white image through the GUI's tint, then sets the tint back to white so that
    /// later drawing is not coloured by it.
    /// </summary>
    private void Fill(ImmediateGui gui, Rect rect, ColorF color)
    {
        gui.Color = color;
        gui.DrawTexture(rect, _white);
        gui.Color = ColorF.White;
    }

    private void Save(RgbaImage picture, string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        PngFile.Write(picture, path);
        _output.WriteLine($"screenshot: {path}");
    }

    /// <summary>
    /// Allows each channel to be off by 3, which leaves room for rounding in blending, and ignores
    /// alpha.
    /// </summary>
    private static void AssertColor(RgbaImage picture, int x, int y, int r, int g, int b)
    {
        var i = ((y * picture.Width) + x) * 4;
        var actual = (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
        Assert.True(
            Math.Abs(actual.Item1 - r) <= 3 && Math.Abs(actual.Item2 - g) <= 3 && Math.Abs(actual.Item3 - b) <= 3,
            $"pixel ({x}, {y}) is {actual}, expected ({r}, {g}, {b})");
    }

    /// <summary>
    /// Counts by the green channel alone, which is enough for white text on black. The area must
    /// lie inside the picture, as nothing here clips it.
    /// </summary>
    private static int BrightPixels(RgbaImage picture, Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                count += picture.Pixels[(((y * picture.Width) + x) * 4) + 1] > 128 ? 1 : 0;
            }
        }

        return count;
    }

    private static RgbaImage White()
    {
        var image = new RgbaImage(4, 4, "white");
        image.Pixels.AsSpan().Fill(255);
        image.Apply();
        return image;
    }
}
