/*
 * Shows the calibration pictures through the base class's paging; without a NextPage, the last
 * "Got it!" returns to the previous screen.
 */
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>How the calibration goes.</summary>
public sealed class ManualCalibrationMenuState : AbstractManualState
{
    public override void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
        => RenderManual(menuView, renderRect, textures.ManualCalibrateScreenshots, renderHelper, textures);
}
