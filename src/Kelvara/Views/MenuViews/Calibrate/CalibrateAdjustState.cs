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
    public const string FAILED_TEXT = "Something went wrong, please restart the app.";
    public const string FINISH_TEXT = "Connect headphones and start looping!";
    public const string DROPPED_OUT_TEXT = "The sound dropped out while the clicks played. Replay to measure again, or drag the waveform yourself.";
    public const string NOT_FOUND_TEXT = "No click was heard in the recording. Turn the volume up and replay, or drag the waveform yourself.";

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var calibrateController = menuView.GetCalibrateController();
        if (calibrateController.CalibrateTargetTrack is not { HasAudio: true } target)
        {
            gui.Label(renderRect, FAILED_TEXT);
            return;
        }

        var (w, h) = (renderRect.Width, renderRect.Height);
        gui.BeginGroup(renderRect);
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

    private static void RenderWaveformDragger(Rect band, CalibrateController calibrateController, Track target, RenderHelper renderHelper)
    {
        var touch = renderHelper.RenderButton(band, "");
        if (touch.CurrentState == ButtonState.DOWN)
        {
            calibrateController.CalibratedTimesamples = GetDraggedTimesamples(calibrateController.CalibratedTimesamples, target.GetNumberOfSamples(), band.Width, touch.DeltaPosition.X);
        }
        else if (touch.CurrentState == ButtonState.CLICKED)
        {
            calibrateController.SaveCalibratedTimesamples();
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
        if (renderHelper.RenderButton(square, textures.ReplayIcon, renderHelper.PaddingSize).CurrentState == ButtonState.CLICKED)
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
