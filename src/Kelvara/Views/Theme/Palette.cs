using Kelvara.Audio;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>The colours of the dark theme, by role (docs/look.md), and the shares the icons keep.</summary>
public static class Palette
{
    /// <summary>The share of its button's side that an icon leaves free on every side.</summary>
    public const float ICON_PADDING = 0.14f;

    public static readonly ColorF BackgroundTop = Hex(0x161B26);
    public static readonly ColorF BackgroundBottom = Hex(0x0B0E14);
    public static readonly ColorF SurfaceTop = Hex(0x222A3A);
    public static readonly ColorF SurfaceBottom = Hex(0x191F2B);
    public static readonly ColorF RaisedTop = Hex(0x2D3649);
    public static readonly ColorF RaisedBottom = Hex(0x232A39);
    public static readonly ColorF ButtonTop = Hex(0x3A4560);
    public static readonly ColorF ButtonBottom = Hex(0x2C3549);
    public static readonly ColorF Sunken = Hex(0x0E1118);
    public static readonly ColorF Border = Hex(0x35405A);
    public static readonly ColorF BorderLight = Hex(0x8C9BBA);
    public static readonly ColorF Foreground = Hex(0xE8ECF4);
    public static readonly ColorF Muted = Hex(0x7D8AA5);

    /// <summary>Hints and secondary text: quieter than <see cref="Foreground"/>, still 4.5:1 on every surface.</summary>
    public static readonly ColorF Hint = Hex(0x97A2B8);

    /// <summary>The tint of a control that does not react now; its text still reads at 4.5:1.</summary>
    public static readonly ColorF Disabled = new(1, 1, 1, 0.6f);

    /// <summary>Fills that carry white text: recording, and the danger of a removal.</summary>
    public static readonly ColorF Record = Hex(0xC62434);
    public static readonly ColorF Danger = Hex(0xC0283A);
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

    /// <summary>The waveforms' own colour, for a track without one of its own.</summary>
    public static readonly ColorF Waveform = new(0f, 0.8f, 0.8f, 1f);

    // As bright as the waveforms' own, so that dark text on a number plate reads at 4.5:1 on each.
    private static readonly ColorF[] _trackColours =
    [
        Waveform, Hex(0xF0505A), Hex(0xF58A2E), Hex(0xE8C830), Hex(0x5CCB5F), Hex(0x4F86FF), Hex(0xB07CF5),
    ];

    /// <summary>A track colour's face: its waveform, its number plate, its swatch.</summary>
    public static ColorF Track(TrackColour colour) => _trackColours[Math.Clamp((int)colour, 0, _trackColours.Length - 1)];

    public static ColorF Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static ColorF WithAlpha(this ColorF colour, float alpha) => colour with { A = alpha };

    /// <summary>This colour moved towards <paramref name="other"/> by <paramref name="share"/> (0 keeps it, 1 gives the other).</summary>
    public static ColorF Mix(this ColorF colour, ColorF other, float share) => new(
        colour.R + ((other.R - colour.R) * share),
        colour.G + ((other.G - colour.G) * share),
        colour.B + ((other.B - colour.B) * share),
        colour.A + ((other.A - colour.A) * share));
}
