using System.Globalization;
using Kelvara.Platform.Gui;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Shipping;

/// <summary>Another process's windows on the test's X server, seen through xdotool, xwd and xprop.</summary>
internal static class X11Windows
{
    /// <summary>The top-level windows from the bottom of the stack to its top (the test's X server has no window manager).</summary>
    public static long[] StackingOrder()
    {
        var lines = ExternalTool.Run("xwininfo", "x11-utils", "-root", "-children").Split('\n');
        return [.. lines.Select(l => l.Trim()).Where(l => l.StartsWith("0x", StringComparison.Ordinal))
            .Select(l => long.Parse(l[2..l.IndexOf(' ', StringComparison.Ordinal)], NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            .Reverse()];
    }

    public static (int Width, int Height) Size(long window)
    {
        var lines = ExternalTool.Run("xdotool", "xdotool", "getwindowgeometry", "--shell", Number(window)).Split('\n');
        int Value(string key) => int.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>The window's picture as the X server holds it, saved as screenshots/<paramref name="name"/>.png too.</summary>
    public static RgbaImage Screenshot(long window, string name)
    {
        var dump = Path.Combine(Path.GetTempPath(), $"kelvara-{Guid.NewGuid():N}.xwd");
        try
        {
            ExternalTool.Run("xwd", "x11-apps", "-silent", "-id", Number(window), "-out", dump);
            var picture = XwdImage.Read(dump);
            PngFile.Write(picture, Path.Combine(ApplicationRunner.ScreenshotDirectory, name + ".png"));
            return picture;
        }
        finally
        {
            File.Delete(dump);
        }
    }

    /// <summary>The class half of the window's WM_CLASS, which desktops match against a menu entry's StartupWMClass.</summary>
    public static string WindowClass(long window)
    {
        var text = ExternalTool.Run("xprop", "x11-utils", "-notype", "-id", Number(window), "WM_CLASS");
        return text[(text.LastIndexOf(", ", StringComparison.Ordinal) + 2)..].Trim().Trim('"');
    }

    /// <summary>The first image of the window's icon property: its size and its ARGB pixels, row by row.</summary>
    public static (int Width, int Height, uint[] Pixels) Icon(long window)
    {
        var text = ExternalTool.Run("xprop", "x11-utils", "-notype", "-id", Number(window), "32c", "_NET_WM_ICON");
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals < 0)
        {
            throw new InvalidOperationException($"the window has no icon: {text.Trim()}");
        }

        var values = text[(equals + 1)..].Split(',', StringSplitOptions.TrimEntries).Select(v => v.StartsWith("0x", StringComparison.Ordinal) ? uint.Parse(v[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var (width, height) = ((int)values[0], (int)values[1]);
        return (width, height, values[2..(2 + (width * height))]);
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
