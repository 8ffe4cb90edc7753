using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>The settings tab that starts the calibration again.</summary>
public sealed class CalibrateSettingsMenuState : AbstractSettingsMenuState
{
    public const string TEXT = "Are your tracks out of sync? Try to calibrate again.";

    protected override void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var label = renderRect with { Height = renderRect.Height / 4 };
        renderHelper.Gui.Label(label, TEXT);
        var button = renderRect with { Y = label.YMax, Height = renderRect.Height / 8 };
        renderHelper.RenderPaddedTexture(button, textures.ButtonBackground, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(button, "Recalibrate").CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new CalibrateStartState();
        }

        var side = button.Height;
        ManualButton.Render(menuView, new Rect(renderRect.X + ((renderRect.Width - side) / 2), button.YMax + side, side, side), renderHelper, textures, static () => new ManualCalibrationMenuState());
    }
}
