using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Core;

/// <summary>
/// A device that was never calibrated starts in the calibration wizard. Without a sound output or a
/// microphone the clicks could be neither played nor heard: the main screen opens with the status line
/// saying so, and the wizard is offered once both are there and nothing else is under way.
/// </summary>
public sealed partial class MainController
{
    private bool _calibrationWaitsForDevices;

    private void OpenCalibrationIfNeverCalibrated()
    {
        if (CalibrateController.IsCalibrated)
        {
            return;
        }

        if (!Platform.Audio.HasOutputAndInput)
        {
            _calibrationWaitsForDevices = true;
            Platform.Log.Write("Calibration: not offered until a sound output and a microphone are there.");
            return;
        }

        MenuView.CurrentMenuState = new CalibrateIntroductionState();
        MenuView.ExpandMenuView();
    }

    private void OfferCalibrationOnceDevicesExist()
    {
        if (!_calibrationWaitsForDevices || !Platform.Audio.HasOutputAndInput
            || MenuView.IsMenuExpanded || _showQuitDialog || _draggingTrack is not null || WhatRecords().Length > 0)
        {
            return;
        }

        _calibrationWaitsForDevices = false;
        OpenCalibrationIfNeverCalibrated();
    }
}
