using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>The colours of the dark theme.</summary>
public static class Palette
{
    public static readonly ColorF BackgroundTop = Hex(0x161B26);
    public static readonly ColorF BackgroundBottom = Hex(0x0B0E14);
    public static readonly ColorF SurfaceTop = Hex(0x222A3A);
    public static readonly ColorF SurfaceBottom = Hex(0x191F2B);
    public static readonly ColorF RaisedTop = Hex(0x2D3649);
    public static readonly ColorF RaisedBottom = Hex(0x232A39);
    public static readonly ColorF Sunken = Hex(0x0E1118);
    public static readonly ColorF Border = Hex(0x35405A);
    public static readonly ColorF BorderLight = Hex(0x8C9BBA);
    public static readonly ColorF Foreground = Hex(0xE8ECF4);
    public static readonly ColorF Muted = Hex(0x7D8AA5);
    public static readonly ColorF Accent = Hex(0x4C9AFF);
    public static readonly ColorF AccentLight = Hex(0x8CC4FF);
    public static readonly ColorF AccentDark = Hex(0x2A5EA8);
    public static readonly ColorF Orange = Hex(0xFF8A2A);
    public static readonly ColorF Red = Hex(0xFF3B4A);
    public static readonly ColorF Green = Hex(0x34D484);
    public static readonly ColorF GreenDark = Hex(0x1E9E5E);
    public static readonly ColorF Amber = Hex(0xFFC53D);
    public static readonly ColorF FacebookBlue = Hex(0x1877F2);
    public static readonly ColorF Shadow = new(0, 0, 0, 0.55f);

    public static ColorF Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static ColorF WithAlpha(this ColorF colour, float alpha) => colour with { A = alpha };
}
