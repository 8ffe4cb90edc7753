using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>Getting started, second part: overdubs, editing and the bottom bar; then playing, sound in and out, and the keys.</summary>
public sealed class ManualGettingStartedPart2MenuState : AbstractManualState
{
    protected override AbstractManualState NextPage => new ManualPlayingMenuState();

    public override void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
        => RenderManual(menuView, renderRect, textures.ManualGetStartedPart2Screenshots, renderHelper, textures);
}
