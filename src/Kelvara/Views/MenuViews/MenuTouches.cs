using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>Hit tests of the scrolled and clipped lists of the menu screens.</summary>
public static class MenuTouches
{
    /// <summary>
    /// A click that lands inside the visible area: rows clipped away keep their rectangles, and a tap
    /// on the menu bar must not reach a row scrolled under it.
    /// </summary>
    public static bool IsClickedInside(InputTouch touch, Rect visibleArea)
        => touch.CurrentState == ButtonState.CLICKED && visibleArea.Contains(touch.Position);

    /// <summary>
    /// A yes-or-no question over a row: the question in its top part, "Yes" and "No" side by side
    /// below. True for "Yes", false for "No", null while unanswered.
    /// </summary>
    public static bool? RenderQuestion(Rect row, Rect visibleArea, string question, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        gui.DrawTexture(row, textures.BlackTransparentPixel);
        gui.Label(new Rect(row.X, row.Y, row.Width, row.Height * 0.4f), question);
        var yes = new Rect(row.X, row.Y + (0.4f * row.Height), row.Width * 0.5f, 0.6f * row.Height);
        var no = yes with { X = row.X + (row.Width * 0.5f) };
        renderHelper.RenderPaddedTexture(yes, textures.ButtonBackground, renderHelper.PaddingSize);
        var yesClicked = IsClickedInside(renderHelper.RenderButton(yes, "Yes"), visibleArea);
        renderHelper.RenderPaddedTexture(no, textures.ButtonBackground, renderHelper.PaddingSize);
        var noClicked = IsClickedInside(renderHelper.RenderButton(no, "No"), visibleArea);
        return yesClicked ? true : noClicked ? false : null;
    }
}
