using System.Runtime.InteropServices;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The close button of a window manager, which the test's X server lacks: a WM_DELETE_WINDOW client
/// message sent to the window through libX11, as a window manager sends it (xdotool's windowclose
/// would destroy the window instead of asking its program).
/// </summary>
internal static class WindowManagerClose
{
    private const string LIBRARY = "libX11.so.6";
    private const int CLIENT_MESSAGE = 33;

    public static void Close(string display, long window)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            throw new InvalidOperationException($"libX11 could not connect to the test's X server {display} (Debian package libx11-6)");
        }

        try
        {
            var message = new ClientMessage
            {
                Type = CLIENT_MESSAGE,
                Window = (nint)window,
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", onlyIfExists: false),
                Format = 32,
                Protocol = XInternAtom(connection, "WM_DELETE_WINDOW", onlyIfExists: false),
            };
            if (XSendEvent(connection, (nint)window, propagate: false, eventMask: 0, ref message) == 0)
            {
                throw new InvalidOperationException($"X refused to send WM_DELETE_WINDOW to window {window}");
            }

            _ = XSync(connection, discard: false);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [DllImport(LIBRARY, CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(LIBRARY, CharSet = CharSet.Ansi)]
    private static extern nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LIBRARY)]
    private static extern int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint eventMask, ref ClientMessage message);

    [DllImport(LIBRARY)]
    private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(LIBRARY)]
    private static extern int XCloseDisplay(nint display);

    // XClientMessageEvent inside the 24-long XEvent union, as laid out on 64-bit Unix.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(32)]
        public nint Window;

        [FieldOffset(40)]
        public nint MessageType;

        [FieldOffset(48)]
        public int Format;

        // data.l[0]; data.l[1], the time, stays 0 (CurrentTime).
        [FieldOffset(56)]
        public nint Protocol;
    }
}
