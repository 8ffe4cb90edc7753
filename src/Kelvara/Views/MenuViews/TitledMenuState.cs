using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>A screen that so far shows only its title.</summary>
public abstract class TitledMenuState(string title) : IMenuState
{
    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
        => renderHelper.Gui.Label(renderRect with { Height = renderRect.Height / 7 }, title);
}
