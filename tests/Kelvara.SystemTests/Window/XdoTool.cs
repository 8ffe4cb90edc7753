using System.Globalization;

namespace Kelvara.SystemTests.Window;

/// <summary>What a user does to a window, done through xdotool on the test's X server.</summary>
internal static class XdoTool
{
    /// <summary>Moves the pointer to a point of the window (top-left origin, window coordinates) and clicks the primary button.</summary>
    public static void Click(long window, int x, int y)
        => Run("mousemove", "--window", Id(window), Number(x), Number(y), "click", "1");

    /// <summary>Moves the pointer to a point of the window and presses the primary button, keeping it down.</summary>
    public static void Press(long window, int x, int y)
        => Run("mousemove", "--window", Id(window), Number(x), Number(y), "mousedown", "1");

    /// <summary>Moves the pointer to a point of the window, with the buttons as they are.</summary>
    public static void MoveTo(long window, int x, int y)
        => Run("mousemove", "--window", Id(window), Number(x), Number(y));

    public static void Release() => Run("mouseup", "1");

    public static void Type(string text) => Run("type", "--delay", "20", text);

    /// <summary>Presses keys by X keysym name, e.g. BackSpace, Escape, ctrl+v.</summary>
    public static void Key(params string[] keys) => Run(["key", .. keys]);

    /// <summary>Turns the wheel with the pointer at a point of the window: positive notches away from the user (button 4), negative towards (button 5).</summary>
    public static void Wheel(long window, int x, int y, int notches)
        => Run("mousemove", "--window", Id(window), Number(x), Number(y), "click", "--repeat", Number(Math.Abs(notches)), notches > 0 ? "4" : "5");

    public static void Resize(long window, int width, int height)
        => Run("windowsize", Id(window), Number(width), Number(height));

    /// <summary>Takes the window off the screen, as minimising does where a window manager iconifies by unmapping.</summary>
    public static void Unmap(long window) => Run("windowunmap", "--sync", Id(window));

    public static void Map(long window) => Run("windowmap", "--sync", Id(window));

    /// <summary>Gives the window the keyboard focus, as a click on it does under a window manager.</summary>
    public static void Focus(long window) => Run("windowfocus", "--sync", Id(window));

    /// <summary>Gives the focus to the root window: every window loses it, as when the user turns to another program.</summary>
    public static void FocusRoot()
    {
        var root = ExternalTool.Run("xwininfo", "x11-utils", "-root").Split('\n').Select(static l => l.Trim()).First(static l => l.StartsWith("xwininfo: Window id:", StringComparison.Ordinal));
        Run("windowfocus", root.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3]);
    }

    private static void Run(params string[] arguments) => ExternalTool.Run("xdotool", "xdotool", arguments);

    private static string Id(long window) => window != 0
        ? window.ToString(CultureInfo.InvariantCulture)
        : throw new InvalidOperationException("the window has no X11 id: SDL is not on its x11 driver");

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
