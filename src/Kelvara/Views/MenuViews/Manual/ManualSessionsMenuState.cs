/*
 * Hands the session pictures to RenderManual, which tracks the current one; "Got it!" on the last
 * goes back one screen.
 */
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>Recording and keeping sessions.</summary>
public sealed class ManualSessionsMenuState : AbstractManualState
{
    public override void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
        => RenderManual(menuView, renderRect, textures.ManualSessionsScreenshots, renderHelper, textures);
}
