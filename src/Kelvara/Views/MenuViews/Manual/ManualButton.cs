using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>A round "?" that opens a manual page over the screen it sits on.</summary>
public static class ManualButton
{
    public const string TEXT = "?";

    public static void Render(MenuView menuView, Rect rect, RenderHelper renderHelper, TextureHolder textures, Func<AbstractManualState> manual)
    {
        renderHelper.Gui.DrawTexture(rect, textures.ButtonBorder);
        if (renderHelper.RenderButton(rect, TEXT).CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = manual();
        }
    }
}
