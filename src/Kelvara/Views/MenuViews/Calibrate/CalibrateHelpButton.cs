using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews.Calibrate;

/// <summary>The "?" in the lower right of a calibration screen, above its finishing bar: opens the calibration manual.</summary>
public static class CalibrateHelpButton
{
    public static void Render(MenuView menuView, float width, float height, RenderHelper renderHelper, TextureHolder textures)
    {
        var side = 0.1f * Math.Min(width, height);
        var p = renderHelper.PaddingSize;
        ManualButton.Render(menuView, new(width - side - p, (0.875f * height) - side - p, side, side), renderHelper, textures, static () => new ManualCalibrationMenuState());
    }
}
