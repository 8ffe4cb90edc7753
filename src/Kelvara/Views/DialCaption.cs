using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views;

/// <summary>A dial's value on a dark plate just above the dial, where the turning finger does not hide it.</summary>
public static class DialCaption
{
    private static readonly RgbaImage _plate = ThemePainter.Pixel("DialCaptionPlate", Palette.Sunken.WithAlpha(0.9f));

    public static void Render(RenderHelper renderHelper, Rect dial, string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        var gui = renderHelper.Gui;
        var height = Math.Max(16, dial.Height * 0.3f);
        var width = Math.Max(dial.Width * 1.6f, height * 4);

        // Beside an edge the plate moves inwards rather than off the window, and under the dial when
        // there is no room above it; the window's edges in the coordinates the dial was drawn in.
        var topLeft = gui.ScreenToGuiPoint(Vector2.Zero);
        var bottomRight = gui.ScreenToGuiPoint(new Vector2(renderHelper.ScreenWidth, renderHelper.ScreenHeight));
        var x = Math.Clamp(dial.Center.X - (width / 2), topLeft.X, Math.Max(topLeft.X, bottomRight.X - width));
        var gap = renderHelper.PaddingSize * 0.5f;
        var y = dial.Y - height - gap;
        if (y < topLeft.Y)
        {
            y = Math.Min(dial.YMax + gap, bottomRight.Y - height);
        }

        var plate = new Rect(x, y, width, height);
        gui.DrawTexture(plate, _plate);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { FontSize = (int)(height * 0.7f), Alignment = TextAnchor.MiddleCenter, WordWrap = false, Bold = true, TextColor = Palette.Foreground };
        gui.Label(plate, text);
        gui.LabelStyle = style;
    }
}
