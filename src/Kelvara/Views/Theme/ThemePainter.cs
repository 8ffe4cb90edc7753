using System.Numerics;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.Theme;

/// <summary>Paints the icons, panels, fills and markers of the theme.</summary>
public sealed class ThemePainter(IconFont? font)
{
    /// <summary>Icons are drawn large so that they stay sharp when stretched over a big button.</summary>
    public const int ICON_SIZE = 192;

    public RgbaImage Icon(string name, int glyph, ColorF colour)
    {
        var canvas = new Canvas(ICON_SIZE, ICON_SIZE);
        DrawGlyph(canvas, glyph, new Rect(0, 0, ICON_SIZE, ICON_SIZE), colour);
        return canvas.ToImage(name);
    }

    /// <summary>An icon with a small round badge at its lower right that qualifies it.</summary>
    public RgbaImage BadgedIcon(string name, int glyph, ColorF colour, int badgeGlyph, ColorF badgeColour)
    {
        const float S = ICON_SIZE;
        var canvas = new Canvas(ICON_SIZE, ICON_SIZE);
        DrawGlyph(canvas, glyph, new Rect(0, 0, S * 0.82f, S * 0.82f), colour);
        var centre = new Vector2(S * 0.74f, S * 0.74f);
        canvas.Fill(Shape.Circle(centre, S * 0.25f), Paint.Solid(Palette.BackgroundBottom));
        canvas.Fill(Shape.Circle(centre, S * 0.21f), Paint.Solid(badgeColour));
        var badge = S * 0.3f;
        DrawGlyph(canvas, badgeGlyph, new Rect(centre.X - (badge * 0.5f), centre.Y - (badge * 0.5f), badge, badge), Palette.BackgroundBottom);
        return canvas.ToImage(name);
    }

    /// <summary>A rounded panel with a gradient face, a hairline border and a faint top highlight.</summary>
    public static RgbaImage Panel(string name, int width, int height, float radius, ColorF top, ColorF bottom, ColorF border)
    {
        var canvas = new Canvas(width, height);
        var face = Shape.RoundedRect(0.5f, 0.5f, width - 1, height - 1, radius);
        canvas.Fill(face, Paint.Vertical(top, bottom));
        canvas.Fill(Shape.RoundedRect(2, 1.5f, width - 4, height - 3, radius - 1).Stroke(1f), Paint.Vertical(Palette.Foreground.WithAlpha(0.07f), Palette.Foreground.WithAlpha(0f)));
        canvas.Fill(face.Stroke(1.5f), Paint.Solid(border));
        return canvas.ToImage(name);
    }

    /// <summary>A band meant to be stretched: a vertical gradient with an optional accent line along its bottom.</summary>
    public static RgbaImage Band(string name, int width, int height, ColorF top, ColorF bottom, ColorF? bottomLine = null)
    {
        var canvas = new Canvas(width, height);
        canvas.Fill(Shape.RoundedRect(0, 0, width, height, 0), Paint.Vertical(top, bottom));
        if (bottomLine is { } line)
        {
            canvas.Fill(Shape.RoundedRect(0, height - 2, width, 2, 0), Paint.Solid(line));
        }

        return canvas.ToImage(name);
    }

    /// <summary>A one-colour fill, stretched over an area.</summary>
    public static RgbaImage Pixel(string name, ColorF colour)
    {
        var canvas = new Canvas(1, 1);
        canvas.Fill(Shape.RoundedRect(0, 0, 1, 1, 0), Paint.Solid(colour));
        return canvas.ToImage(name);
    }

    /// <summary>A play-position marker: a bright core fading at its sides, stretched over a track's height.</summary>
    public static RgbaImage PositionMarker(string name, ColorF colour)
    {
        const int WIDTH = 16;
        const int HEIGHT = 8;
        var canvas = new Canvas(WIDTH, HEIGHT);
        canvas.Fill(Shape.RoundedRect(3, -4, WIDTH - 6, HEIGHT + 8, 0), Paint.Solid(colour.WithAlpha(colour.A * 0.35f)), softness: 4f);
        canvas.Fill(Shape.RoundedRect(5, -4, WIDTH - 10, HEIGHT + 8, 0), Paint.Solid(colour));
        return canvas.ToImage(name);
    }

    /// <summary>A glyph of the icon font, or a plain placeholder mark when the font or the glyph is missing.</summary>
    public void DrawGlyph(Canvas canvas, int glyph, Rect box, ColorF colour)
    {
        if (font is not null && font.Draw(canvas, glyph, box, Paint.Solid(colour)))
        {
            return;
        }

        var inset = box.Width * 0.18f;
        var mark = new Rect(box.X + inset, box.Y + inset, box.Width - (2 * inset), box.Height - (2 * inset));
        var line = box.Width * 0.07f;
        canvas.Fill(Shape.RoundedRect(mark, mark.Width * 0.2f).Stroke(line), Paint.Solid(colour));
        canvas.Fill(Shape.Line(new Vector2(mark.X, mark.YMax), new Vector2(mark.XMax, mark.Y), line), Paint.Solid(colour));
    }
}
