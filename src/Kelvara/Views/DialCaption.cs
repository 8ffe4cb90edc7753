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
        var height = Math.Max(12, dial.Height * 0.3f);
        var width = Math.Max(dial.Width * 1.6f, height * 4);
        // Beside an edge the plate moves inwards rather than off the screen.
        var x = Math.Clamp(dial.Center.X - (width / 2), 0, Math.Max(0, renderHelper.ScreenWidth - width));
        var plate = new Rect(x, dial.Y - height - (renderHelper.PaddingSize * 0.5f), width, height);
        gui.DrawTexture(plate, _plate);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { FontSize = (int)(height * 0.7f), Alignment = TextAnchor.MiddleCenter, WordWrap = false, Bold = true, TextColor = Palette.Foreground };
        gui.Label(plate, text);
        gui.LabelStyle = style;
    }
}
