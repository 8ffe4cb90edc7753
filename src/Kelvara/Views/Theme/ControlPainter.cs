using System.Numerics;
using Kelvara.Audio;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>Paints the controls that are drawn from shapes alone: knob, dial, metronome, handles, wedge, button faces.</summary>
public static class ControlPainter
{
    /// <summary>Compass angle of the knob's minimum (7 o'clock) and the sweep to its maximum (5 o'clock).</summary>
    public const float SCALE_START_DEGREES = 230f;
    public const float SCALE_SWEEP_DEGREES = 260f;

    private const int DIAL_SIZE = 192;

    /// <summary>
    /// The knob, drawn rotated by its angle: at angle 0 its indicator points straight down, so the
    /// minimum (50°) sits at 7 o'clock and the maximum (310°) at 5 o'clock.
    /// </summary>
    public static RgbaImage Knob(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        var c = canvas.Centre;
        canvas.Fill(Shape.Circle(c, 66), Paint.Solid(Palette.Shadow), softness: 10f);
        canvas.Fill(Shape.Circle(c, 64), Paint.Radial(Palette.Hex(0x3C475C), Palette.Hex(0x222937)));
        for (var i = 0; i < 36; i++)
        {
            var degrees = i * 10f;
            canvas.Fill(Shape.Line(Shape.OnCircle(c, 56, degrees), Shape.OnCircle(c, 61, degrees), 2.5f), Paint.Solid(Palette.Hex(0x151A24, 0.8f)));
        }

        canvas.Fill(Shape.Circle(c, 64).Stroke(2.5f), Paint.Solid(Palette.Hex(0x5A6884)));
        canvas.Fill(Shape.Circle(c, 50), Paint.Radial(Palette.Hex(0x343E52), Palette.Hex(0x2A3242)));
        canvas.Fill(Shape.Circle(c, 50).Stroke(1.5f), Paint.Solid(Palette.Hex(0x48546C)));

        var from = c + new Vector2(0, 16);
        var to = c + new Vector2(0, 57);
        canvas.Fill(Shape.Line(from, to, 14), Paint.Solid(Palette.Accent.WithAlpha(0.35f)), softness: 6f);
        canvas.Fill(Shape.Line(from, to, 8), Paint.Solid(Palette.AccentLight));
        return canvas.ToImage(name);
    }

    /// <summary>The dial behind the knob: a scale arc from 7 to 5 o'clock with ticks, open at the bottom.</summary>
    public static RgbaImage Dial(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        var c = canvas.Centre;
        canvas.Fill(Shape.Arc(c, 87, 7, SCALE_START_DEGREES, SCALE_SWEEP_DEGREES), Paint.Solid(Palette.Hex(0x2B3550)));
        canvas.Fill(Shape.Arc(c, 87, 3, SCALE_START_DEGREES, SCALE_SWEEP_DEGREES), Paint.Solid(Palette.AccentDark));
        const int TICKS = 10;
        for (var i = 0; i <= TICKS; i++)
        {
            var degrees = SCALE_START_DEGREES + (SCALE_SWEEP_DEGREES * i / TICKS);
            var end = i == 0 || i == TICKS;
            var colour = end ? Palette.Foreground : Palette.Muted;
            canvas.Fill(Shape.Line(Shape.OnCircle(c, end ? 71 : 74, degrees), Shape.OnCircle(c, 80, degrees), end ? 4 : 3), Paint.Solid(colour));
        }

        return canvas.ToImage(name);
    }

    /// <summary>The metronome's body, with room in the middle for the stick that swings over it.</summary>
    public static RgbaImage Metronome(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        var body = Shape.Polygon(new Vector2(42, 172), new Vector2(150, 172), new Vector2(120, 22), new Vector2(72, 22));
        canvas.Fill(body, Paint.Vertical(Palette.Foreground.WithAlpha(0.16f), Palette.Foreground.WithAlpha(0.06f)));
        canvas.Fill(body.Stroke(9), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.Line(new Vector2(36, 172), new Vector2(156, 172), 10), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.Line(new Vector2(66, 140), new Vector2(126, 140), 6), Paint.Solid(Palette.Foreground.WithAlpha(0.6f)));
        canvas.Fill(Shape.Circle(new Vector2(96, 150), 7), Paint.Solid(Palette.Amber));
        return canvas.ToImage(name);
    }

    /// <summary>The metronome's stick, vertical, drawn rotated about its centre as it swings.</summary>
    public static RgbaImage MetronomeStick(string name)
    {
        const int WIDTH = 32;
        const int HEIGHT = 192;
        var canvas = new Canvas(WIDTH, HEIGHT);
        canvas.Fill(Shape.Line(new Vector2(16, 10), new Vector2(16, HEIGHT - 10), 7), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.RoundedRect(5, 38, 22, 26, 5), Paint.Vertical(Palette.Amber, Palette.Orange));
        return canvas.ToImage(name);
    }

    /// <summary>A clipping handle: a bar on the clip edge with a gripped tab outside it; the right one is the mirror image.</summary>
    public static RgbaImage ClippingHandle(string name, bool right)
    {
        const int WIDTH = 96;
        const int HEIGHT = 192;
        var canvas = new Canvas(WIDTH, HEIGHT);
        canvas.Fill(Shape.RoundedRect(70, 2, 12, HEIGHT - 4, 6), Paint.Solid(Palette.Orange));
        canvas.Fill(Shape.RoundedRect(12, 52, 66, 88, 16), Paint.Solid(Palette.Shadow), softness: 8f);
        canvas.Fill(Shape.RoundedRect(10, 50, 66, 88, 16), Paint.Vertical(Palette.Hex(0xFFA552), Palette.Hex(0xE8701A)));
        for (var i = 0; i < 3; i++)
        {
            var x = 28 + (i * 14);
            canvas.Fill(Shape.Line(new Vector2(x, 74), new Vector2(x, 114), 5), Paint.Solid(Palette.Hex(0x5A2A05, 0.55f)));
        }

        if (right)
        {
            canvas.FlipHorizontal();
        }

        return canvas.ToImage(name);
    }

    /// <summary>A track's volume wedge, rising to the right.</summary>
    public static RgbaImage VolumeWedge(string name)
    {
        var canvas = new Canvas(128, 64);
        var wedge = Shape.Polygon(new Vector2(4, 60), new Vector2(124, 4), new Vector2(124, 60));
        canvas.Fill(wedge, Paint.Horizontal(Palette.AccentDark, Palette.AccentLight));
        canvas.Fill(wedge.Stroke(2), Paint.Solid(Palette.AccentLight.WithAlpha(0.8f)));
        return canvas.ToImage(name);
    }

    /// <summary>The face of a rectangular button.</summary>
    public static RgbaImage ButtonFace(string name) =>
        ThemePainter.Panel(name, 192, 64, 14, Palette.RaisedTop, Palette.RaisedBottom, Palette.Border);

    /// <summary>The frame of a rectangular button: an outline only, drawn over its face or alone.</summary>
    public static RgbaImage ButtonFrame(string name)
    {
        var canvas = new Canvas(192, 64);
        canvas.Fill(Shape.RoundedRect(1.5f, 1.5f, 189, 61, 14).Stroke(3), Paint.Solid(Palette.BorderLight));
        return canvas.ToImage(name);
    }
}
