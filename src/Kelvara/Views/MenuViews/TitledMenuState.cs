using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>A screen that so far shows only its title, with a "?" beside it when a manual page explains it.</summary>
public abstract class TitledMenuState(string title, Func<AbstractManualState>? manual = null) : IMenuState
{
    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var row = renderRect with { Height = renderRect.Height / 7 };
        renderHelper.Gui.Label(row, title);
        if (manual is not null)
        {
            var side = row.Height * 0.6f;
            var p = renderHelper.PaddingSize;
            ManualButton.Render(menuView, new Rect(row.XMax - side - (2 * p), row.Y + ((row.Height - side) / 2), side, side), renderHelper, textures, manual);
        }
    }
}
