/*
 * Draws a small phone picture from back to front, as later fills cover earlier ones: shadow, case
 * and screen, then the looper page from DrawLayout, then a disc carrying the subject's glyph.
 * Phone creates the canvas and hands it on with the screen rectangle, from which DrawLayout
 * derives its positions. The glyph goes through the given ThemePainter, so a missing font or glyph
 * yields its placeholder mark.
 */
using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>
/// Stand-ins for the manual's screenshots: a phone-shaped screen showing the looper's layout, with the
/// page's subject as a large icon over it.
/// </summary>
public static class ScreenshotPainter
{
    private const int WIDTH = 216;
    private const int HEIGHT = 432;
    private const int TRACKS = 6;

    public static RgbaImage Phone(ThemePainter painter, string name, int subjectGlyph, ColorF subjectColour)
    {
        var canvas = new Canvas(WIDTH, HEIGHT);
        canvas.Fill(Shape.RoundedRect(6, 8, WIDTH - 12, HEIGHT - 12, 30), Paint.Solid(Palette.Shadow), softness: 10f);
        canvas.Fill(Shape.RoundedRect(4, 2, WIDTH - 8, HEIGHT - 8, 30), Paint.Vertical(Palette.Hex(0x3A4150), Palette.Hex(0x262B35)));
        canvas.Fill(Shape.RoundedRect(4, 2, WIDTH - 8, HEIGHT - 8, 30).Stroke(2), Paint.Solid(Palette.Hex(0x5A6275)));

        var screen = new Rect(14, 14, WIDTH - 28, HEIGHT - 32);
        canvas.Fill(Shape.RoundedRect(screen, 18), Paint.Vertical(Palette.BackgroundTop, Palette.BackgroundBottom));
        canvas.Fill(Shape.Line(new Vector2((WIDTH * 0.5f) - 18, 22), new Vector2((WIDTH * 0.5f) + 18, 22), 7), Paint.Solid(Palette.Hex(0x05070A)));

        // Must precede the disc below, whose 85 % opaque fill dims the tracks behind the icon.
        DrawLayout(canvas, screen);

        // Half of the 188 px screen width gives 94 px: the disc's radius is then about 58 px, and
        // the glyph's box reaches past it only at the corners.
        var subject = screen.Width * 0.5f;
        var centre = screen.Center;
        canvas.Fill(Shape.Circle(centre, subject * 0.62f), Paint.Solid(Palette.BackgroundBottom.WithAlpha(0.85f)));
        canvas.Fill(Shape.Circle(centre, subject * 0.62f).Stroke(3), Paint.Solid(subjectColour));
        painter.DrawGlyph(canvas, subjectGlyph, new Rect(centre.X - (subject * 0.5f), centre.Y - (subject * 0.5f), subject, subject), subjectColour);
        return canvas.ToImage(name);
    }

    /// <summary>Menu bar, six tracks with waveforms and a play marker, and the bottom controls with two knobs.</summary>
    private static void DrawLayout(Canvas canvas, Rect screen)
    {
        var x = screen.X + 6;
        var width = screen.Width - 12;
        canvas.Fill(Shape.RoundedRect(screen.X, screen.Y + 16, screen.Width, 20, 0), Paint.Vertical(Palette.SurfaceTop, Palette.SurfaceBottom));
        canvas.Fill(Shape.RoundedRect(screen.X, screen.Y + 35, screen.Width, 1.5f, 0), Paint.Solid(Palette.Accent));

        var top = screen.Y + 42;
        var trackHeight = 38f;
        // The fixed seed makes repeated calls draw the same waveforms.
        var random = new Random(7);
        for (var t = 0; t < TRACKS; t++)
        {
            var y = top + (t * (trackHeight + 4));
            canvas.Fill(Shape.RoundedRect(x, y, width, trackHeight, 5), Paint.Vertical(Palette.SurfaceTop, Palette.SurfaceBottom));
            canvas.Fill(Shape.RoundedRect(x, y, width, trackHeight, 5).Stroke(1), Paint.Solid(Palette.Border));
            // Tracks 0 to 3 get bars; the last two stay empty.
            if (t >= 4)
            {
                continue;
            }

            var colour = t == 0 ? Palette.Accent : Palette.AccentLight.WithAlpha(0.7f);
            for (var bar = x + 6; bar < x + width - 6; bar += 4)
            {
                // Half a bar's height, from about 3 to 15.2 px; with its 1 px cap it stays within
                // the track's half height of 19 px.
                var amplitude = (float)((0.2 + (0.8 * random.NextDouble())) * (trackHeight * 0.4));
                canvas.Fill(Shape.Line(new Vector2(bar, y + (trackHeight * 0.5f) - amplitude), new Vector2(bar, y + (trackHeight * 0.5f) + amplitude), 2), Paint.Solid(colour));
            }
        }

        var markerX = x + (width * 0.62f);
        // Subtracting 4 drops the gap after the last track: 56 + 6 * 42 - 4 = 304, that track's
        // bottom edge.
        canvas.Fill(Shape.Line(new Vector2(markerX, top), new Vector2(markerX, top + (TRACKS * (trackHeight + 4)) - 4), 2.5f), Paint.Solid(Palette.Foreground));

        // Anchored to the screen's bottom, at 318 to 408, while the tracks grow from the top and
        // end at 304; a seventh would end at 346 and be covered.
        var controls = new Rect(x, screen.YMax - 96, width, 90);
        canvas.Fill(Shape.RoundedRect(controls, 8), Paint.Vertical(Palette.RaisedTop, Palette.RaisedBottom));
        for (var k = 0; k < 2; k++)
        {
            var centre = new Vector2(controls.X + 34 + (k * 52), controls.Y + 40);
            canvas.Fill(Shape.Arc(centre, 20, 3, ControlPainter.SCALE_START_DEGREES, ControlPainter.SCALE_SWEEP_DEGREES), Paint.Solid(Palette.AccentDark));
            canvas.Fill(Shape.Circle(centre, 14), Paint.Solid(Palette.Hex(0x343E52)));
            // The first pointer sits at the scale's minimum, 230°; the second at 380°, which is
            // 20° on the circle, 150° into the 260° sweep.
            canvas.Fill(Shape.Line(centre, Shape.OnCircle(centre, 12, 230 + (k * 150)), 3), Paint.Solid(Palette.AccentLight));
        }

        var play = new Vector2(controls.XMax - 40, controls.Y + 40);
        canvas.Fill(Shape.Polygon(play + new Vector2(-9, -13), play + new Vector2(13, 0), play + new Vector2(-9, 13)), Paint.Solid(Palette.Green));
    }
}
