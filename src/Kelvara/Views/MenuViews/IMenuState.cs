using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>A menu screen, made anew each time it is entered.</summary>
public interface IMenuState
{
    void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures);
}
