using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>The play marker of a track strip: two paddings wide, ending at the position.</summary>
public static class PositionMarker
{
    public static void Draw(RenderHelper renderHelper, RgbaImage texture, float position, Rect strip)
    {
        var width = 2 * renderHelper.PaddingSize;
        renderHelper.Gui.DrawTexture(new Rect(position - width, strip.Y, width, strip.Height), texture);
    }
}
