using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>Paints the controls that are drawn from shapes alone: knob, dial, metronome, handles, wedge, button faces.</summary>
public static class ControlPainter
{
    /// <summary>Compass angle of the knob's minimum (7 o'clock) and the sweep to its maximum (5 o'clock).</summary>
    public const float SCALE_START_DEGREES = 230f;
    public const float SCALE_SWEEP_DEGREES = 260f;

    /// <summary>The stroke of lines and outlines in a 192 px image: 4.5 % of it, 8.6 px.</summary>
    public const float STROKE = 8.6f;

    /// <summary>The corner radius of buttons and tabs in their 192 px images.</summary>
    public const float RADIUS = 22f;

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

    /// <summary>
    /// The metronome's body, standing on the bottom edge of its image, where the stick that swings over
    /// it has its pivot; the stick's track is left open in the middle.
    /// </summary>
    public static RgbaImage Metronome(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        var body = Shape.Polygon(new Vector2(38, 184), new Vector2(154, 184), new Vector2(130, 18), new Vector2(62, 18));
        canvas.Fill(body, Paint.Vertical(Palette.Foreground.WithAlpha(0.18f), Palette.Foreground.WithAlpha(0.07f)));
        canvas.Fill(body.Stroke(STROKE), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.Line(new Vector2(34, 184), new Vector2(158, 184), STROKE), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.Line(new Vector2(62, 150), new Vector2(130, 150), STROKE * 0.6f), Paint.Solid(Palette.Foreground.WithAlpha(0.55f)));
        return canvas.ToImage(name);
    }

    /// <summary>The metronome's stick: a thin rod from the pivot at the bottom centre, with its weight, drawn over the body and turned about the pivot.</summary>
    public static RgbaImage MetronomeStick(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        var pivot = new Vector2(96, 184);
        // Short enough that at its widest swing (16 degrees) its tip stays inside the body.
        canvas.Fill(Shape.Line(pivot, new Vector2(96, 50), STROKE * 0.75f), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.RoundedRect(82, 72, 28, 22, 6), Paint.Vertical(Palette.Amber, Palette.Orange));
        canvas.Fill(Shape.Circle(pivot, 9), Paint.Solid(Palette.Amber));
        return canvas.ToImage(name);
    }

    /// <summary>
    /// A clipping handle: the orange line on the cut itself, at the image's outer edge, and a gripped
    /// tab inside the kept part; the right one is the mirror image.
    /// </summary>
    public static RgbaImage ClippingHandle(string name, bool right)
    {
        const int WIDTH = 96;
        const int HEIGHT = 192;
        var canvas = new Canvas(WIDTH, HEIGHT);
        canvas.Fill(Shape.RoundedRect(0, 0, 8, HEIGHT, 0), Paint.Solid(Palette.Orange));
        canvas.Fill(Shape.RoundedRect(8, 54, 60, 88, 16), Paint.Solid(Palette.Shadow), softness: 8f);
        canvas.Fill(Shape.RoundedRect(4, 50, 60, 88, 16), Paint.Vertical(Palette.Hex(0xFFA552), Palette.Hex(0xE8701A)));
        for (var i = 0; i < 3; i++)
        {
            var x = 20 + (i * 14);
            canvas.Fill(Shape.Line(new Vector2(x, 74), new Vector2(x, 114), 5), Paint.Solid(Palette.Hex(0x5A2A05, 0.55f)));
        }

        if (right)
        {
            canvas.FlipHorizontal();
        }

        return canvas.ToImage(name);
    }

    /// <summary>The tab at a page's end that slides to the other page: a chevron and two page dots, the page it leads to filled.</summary>
    public static RgbaImage PageSwitch(string name, bool toRight)
    {
        const int WIDTH = 96;
        const int HEIGHT = 192;
        var canvas = new Canvas(WIDTH, HEIGHT);
        var tab = Shape.RoundedRect(14, 24, WIDTH - 28, HEIGHT - 48, RADIUS);
        canvas.Fill(tab, Paint.Vertical(Palette.RaisedTop, Palette.RaisedBottom));
        canvas.Fill(tab.Stroke(3), Paint.Solid(Palette.BorderLight));
        var tip = toRight ? 58f : 38f;
        var back = toRight ? 38f : 58f;
        canvas.Fill(Shape.Line(new Vector2(back, 66), new Vector2(tip, 86), STROKE), Paint.Solid(Palette.Foreground));
        canvas.Fill(Shape.Line(new Vector2(tip, 86), new Vector2(back, 106), STROKE), Paint.Solid(Palette.Foreground));
        for (var i = 0; i < 2; i++)
        {
            var centre = new Vector2(48, 130 + (i * 18));
            var current = (i == 1) == toRight;
            canvas.Fill(Shape.Circle(centre, 5), Paint.Solid(current ? Palette.AccentLight : Palette.Muted));
        }

        return canvas.ToImage(name);
    }

    /// <summary>The stop mark: a square with softened corners, a little smaller than its box, for it looks larger than a triangle.</summary>
    public static RgbaImage StopMark(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        canvas.Fill(Shape.RoundedRect(36, 36, 120, 120, RADIUS), Paint.Solid(Palette.Foreground));
        return canvas.ToImage(name);
    }

    /// <summary>A pill-shaped face for a button that carries white text on a strong colour.</summary>
    public static RgbaImage Pill(string name, ColorF face, ColorF border)
    {
        var canvas = new Canvas(224, 96);
        var pill = Shape.RoundedRect(4, 4, 216, 88, 44);
        canvas.Fill(Shape.RoundedRect(4, 8, 216, 88, 44), Paint.Solid(Palette.Shadow), softness: 8f);
        canvas.Fill(pill, Paint.Vertical(face, Palette.Hex(0x000000, face.A).Mix(face, 0.82f)));
        canvas.Fill(pill.Stroke(3), Paint.Solid(border));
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

    /// <summary>The face of a rectangular button: raised, with a light top edge, drawn under its text.</summary>
    public static RgbaImage ButtonFace(string name) =>
        ThemePainter.Panel(name, 288, 96, RADIUS, Palette.ButtonTop, Palette.ButtonBottom, Palette.BorderLight);

    /// <summary>
    /// The face of what is on or chosen: lit in the accent, with a bright outline and a glow, so that
    /// a selected cell or a switched-on button reads as on at a glance, not as a slightly lighter blue.
    /// </summary>
    public static RgbaImage LitFace(string name, int width, int height)
    {
        var canvas = new Canvas(width, height);
        var face = Shape.RoundedRect(5, 5, width - 10, height - 10, width == height ? RADIUS * 1.6f : RADIUS);
        canvas.Fill(face, Paint.Solid(Palette.Accent.WithAlpha(0.55f)), softness: 8f);
        canvas.Fill(face, Paint.Vertical(Palette.Hex(0x2F69B8), Palette.Hex(0x22508F)));
        canvas.Fill(face.Stroke(4), Paint.Solid(Palette.AccentLight));
        return canvas.ToImage(name);
    }

    /// <summary>The frame of a square button: a faint face and a light outline, drawn under a sign or an icon.</summary>
    public static RgbaImage ButtonFrame(string name)
    {
        var canvas = new Canvas(DIAL_SIZE, DIAL_SIZE);
        var face = Shape.RoundedRect(3, 3, DIAL_SIZE - 6, DIAL_SIZE - 6, RADIUS * 1.6f);
        canvas.Fill(face, Paint.Vertical(Palette.ButtonTop.WithAlpha(0.85f), Palette.ButtonBottom.WithAlpha(0.85f)));
        canvas.Fill(face.Stroke(4), Paint.Solid(Palette.BorderLight));
        return canvas.ToImage(name);
    }
}
