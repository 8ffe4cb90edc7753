using System.Globalization;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Calibrate;

/// <summary>
/// The recording, shifted left by the current latency. The clicks found in it have already placed it
/// on the red marks and saved the latency, which the screen shows; the user may still drag it, and
/// must when no click was found. A dragged value is saved when the finger lifts; once it is not 0 the
/// user may go on.
/// </summary>
public sealed class CalibrateAdjustState : IMenuState
{
    public const string TEXT = "Align the peaks with the red lines by dragging the waveform.";
    public const string FAILED_TEXT = "Nothing was recorded. Check the microphone, then replay.";
    public const string MICROPHONE_LOST_TEXT = "The microphone went away while the clicks played. Connect one, then replay.";
    public const string FINISH_TEXT = "Connect headphones and start looping!";
    public const string DROPPED_OUT_TEXT = "The sound dropped out while the clicks played. Replay to measure again, or drag the waveform yourself.";
    public const string NOT_FOUND_TEXT = "No click was heard in the recording. Turn the volume up and replay, or drag the waveform yourself.";

    private int _dragFingerId = -1;

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var calibrateController = menuView.GetCalibrateController();
        var (w, h) = (renderRect.Width, renderRect.Height);
        gui.BeginGroup(renderRect);
        if (calibrateController.CalibrateTargetTrack is not { HasAudio: true } target)
        {
            // The menu bar's back button shows here too.
            gui.Label(new Rect(0, 0, w, 0.53f * h), calibrateController.CalibrationDroppedOut ? MICROPHONE_LOST_TEXT : FAILED_TEXT);
            RenderReplayButton(menuView, w, h, renderHelper, textures);
            gui.EndGroup();
            return;
        }

        gui.Label(new Rect(0, 0, w, 0.33f * h), TEXT);
        var band = new Rect(0, 0.33f * h, w, 0.2f * h);
        RenderWaveform(band, calibrateController, target, renderHelper, textures);
        RenderWaveformDragger(band, calibrateController, target, renderHelper);
        RenderTargetLines(band, renderHelper, textures);
        RenderReplayButton(menuView, w, h, renderHelper, textures);
        RenderMeasurement(new Rect(0, 0.7f * h, w, 0.08f * h), calibrateController, menuView.GetOutputSampleRate(), renderHelper);
        if (calibrateController.IsCalibrated)
        {
            RenderStartLooping(menuView, new Rect(0, 0.875f * h, w, 0.125f * h), renderHelper, textures);
        }

        CalibrateHelpButton.Render(menuView, w, h, renderHelper, textures);
        gui.EndGroup();
    }

    /// <summary>The run left a recording to align; without one the screen offers only replay and back.</summary>
    public static bool HasRecording(CalibrateController calibrateController) => calibrateController.CalibrateTargetTrack is { HasAudio: true };

    /// <summary>A measured round trip as the screens show it: "Measured: 14.6 ms (700 samples)".</summary>
    public static string MeasuredText(double frames, int sampleRate)
        => string.Create(CultureInfo.InvariantCulture, $"Measured: {frames * 1000 / sampleRate:F1} ms ({Math.Round(frames, MidpointRounding.AwayFromZero):F0} samples)");

    /// <summary>Where the recording is drawn: the band moved left by the latency's share of the recording.</summary>
    public static Rect GetWaveformRect(Rect band, int calibratedTimesamples, int targetSamples)
        => band with { X = band.X - (band.Width * ((float)calibratedTimesamples / targetSamples)) };

    /// <summary>The new latency after a horizontal finger movement: the waveform follows at half the finger's speed.</summary>
    public static int GetDraggedTimesamples(int calibratedTimesamples, int targetSamples, float bandWidth, float movementX)
        => calibratedTimesamples - (int)(targetSamples / bandWidth * movementX * 0.5f);

    private static void RenderWaveform(Rect band, CalibrateController calibrateController, Track target, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        gui.DrawTexture(band, textures.TrackBackground);
        var waveform = target.GetWaveFormTexture((int)band.Width, (int)band.Height);
        gui.DrawTexture(GetWaveformRect(band, calibrateController.CalibratedTimesamples, target.GetNumberOfSamples()), waveform);
    }

    /// <summary>
    /// A drag that began on the band follows its finger wherever it goes and saves wherever it lifts;
    /// the finger is reserved meanwhile, so that no button it lifts over takes it for a tap.
    /// </summary>
    private void RenderWaveformDragger(Rect band, CalibrateController calibrateController, Track target, RenderHelper renderHelper)
    {
        var touch = renderHelper.RenderButton(band, "");
        if (_dragFingerId < 0 && touch.CurrentState == ButtonState.DOWN)
        {
            _dragFingerId = touch.Id;
            renderHelper.ReservedTouchFingerIds.Add(touch.Id);
        }

        if (_dragFingerId < 0)
        {
            return;
        }

        if (renderHelper.FindTouch(_dragFingerId) is not { } finger)
        {
            _dragFingerId = -1;
        }
        else if (finger is { CurrentState: ButtonState.DOWN, ToRemove: false })
        {
            if (!renderHelper.AreButtonsDisabled)
            {
                calibrateController.CalibratedTimesamples = GetDraggedTimesamples(calibrateController.CalibratedTimesamples, target.GetNumberOfSamples(), band.Width, finger.DeltaPosition.X);
            }
        }
        else
        {
            // Lifted anywhere, or taken by the system: what the screen shows is what recordings use.
            calibrateController.SaveCalibratedTimesamples();
            _dragFingerId = -1;
        }
    }

    private static void RenderMeasurement(Rect rect, CalibrateController calibrateController, int sampleRate, RenderHelper renderHelper)
    {
        if (calibrateController.CalibrationDroppedOut)
        {
            renderHelper.Gui.Label(rect, DROPPED_OUT_TEXT);
        }
        else if (calibrateController.Measurement is { } measured)
        {
            renderHelper.Gui.Label(rect, measured.Found ? MeasuredText(measured.Frames, sampleRate) : NOT_FOUND_TEXT);
        }
    }

    /// <summary>Drawn twice, so that translucent marks read stronger over the waveform.</summary>
    private static void RenderTargetLines(Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        CalibrateWaitState.RenderTargetLines(band, renderHelper, textures);
        CalibrateWaitState.RenderTargetLines(band, renderHelper, textures);
    }

    private static void RenderReplayButton(MenuView menuView, float w, float h, RenderHelper renderHelper, TextureHolder textures)
    {
        var side = h / 7;
        var square = new Rect((w - side) * 0.5f, 0.53f * h, side, side);
        if (renderHelper.RenderButton(square, textures.ReplayIcon, renderHelper.PaddingSize).CurrentState != ButtonState.CLICKED)
        {
            return;
        }

        // The start screen this run began on, so that going back from it leads where it led before.
        if (menuView.PreviousMenuState is CalibrateStartState)
        {
            menuView.GoBack();
        }
        else
        {
            menuView.CurrentMenuState = new CalibrateStartState();
        }
    }

    private static void RenderStartLooping(MenuView menuView, Rect bar, RenderHelper renderHelper, TextureHolder textures)
    {
        renderHelper.RenderPaddedTexture(bar, textures.BlueTransparentPixel, 0);
        if (renderHelper.RenderButton(bar, FINISH_TEXT).CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new MainMenuState(menuView);
            menuView.HideMenuView();
        }
    }
}
