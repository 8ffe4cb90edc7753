using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Core;

/// <summary>A device that was never calibrated starts in the calibration wizard.</summary>
public sealed partial class MainController
{
    private void OpenCalibrationIfNeverCalibrated()
    {
        if (!CalibrateController.IsCalibrated)
        {
            MenuView.CurrentMenuState = new CalibrateIntroductionState();
            MenuView.ExpandMenuView();
        }
    }
}
