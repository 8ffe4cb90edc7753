using System.Globalization;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The settings tab that starts the calibration again, shows what the devices report, and checks the
/// saved latency: four clicks go round, and the screen says how close to the beat overdubs land.
/// </summary>
public sealed class CalibrateSettingsMenuState : AbstractSettingsMenuState
{
    public const string TEXT = "Are your tracks out of sync? Try to calibrate again.";
    public const string CHECK_TEXT = "Check";
    public const string CHECK_EXPLANATION = "Check plays four clicks and tells how close to the beat your overdubs land.";
    public const string CHECKING_TEXT = "Listening to four clicks...";
    public const string DROPPED_OUT_TEXT = "The sound dropped out during the check. Check again.";
    public const string NOT_HEARD_TEXT = "No click came back. Turn the volume up, unplug headphones and check again.";
    public const string NOT_MEASURED_TEXT = "Not measured: the clicks came back out of step. Check again.";
    public const string SAVE_TEXT = "Save the new latency";

    protected override void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var calibration = menuView.GetCalibrateController();
        var h = renderRect.Height;
        var label = renderRect with { Height = h / 5 };
        renderHelper.Gui.Label(label, TEXT);
        var button = renderRect with { Y = label.YMax, Height = h / 8 };
        renderHelper.RenderPaddedTexture(button, textures.ButtonBackground, renderHelper.PaddingSize);

        // While clicks play, the wizard would take this run's recording for its own.
        if (renderHelper.RenderButton(button, "Recalibrate").CurrentState == ButtonState.CLICKED && menuView.MayStartRecording())
        {
            menuView.CurrentMenuState = new CalibrateStartState();
        }

        renderHelper.Gui.Label(renderRect with { Y = button.YMax, Height = renderRect.Y + (0.47f * h) - button.YMax }, DevicesText(menuView));
        var check = renderRect with { Y = renderRect.Y + (0.47f * h), Height = h / 8 };
        renderHelper.RenderPaddedTexture(check, textures.ButtonBackground, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(check, CHECK_TEXT).CurrentState == ButtonState.CLICKED && menuView.MayStartRecording())
        {
            calibration.StartChecking();
        }

        var saved = calibration.SavedTimesamples;
        var rate = menuView.GetOutputSampleRate();
        renderHelper.Gui.Label(renderRect with { Y = check.YMax, Height = 0.12f * h }, ResultText(calibration, saved, rate));
        if (calibration is { IsChecking: false, LastCheck: { Found: true } result } && OffersNewLatency(result, saved, rate))
        {
            var save = renderRect with { Y = check.YMax + (0.12f * h), Height = h / 8 };
            renderHelper.RenderPaddedTexture(save, textures.ButtonBackground, renderHelper.PaddingSize);
            if (renderHelper.RenderButton(save, SAVE_TEXT).CurrentState == ButtonState.CLICKED)
            {
                calibration.SaveCheckedTimesamples();
            }
        }

        var side = button.Height;
        ManualButton.Render(menuView, new Rect(renderRect.X + ((renderRect.Width - side) / 2), renderRect.Y + (0.86f * h), side, side), renderHelper, textures, static () => new ManualCalibrationMenuState());
    }

    /// <summary>The check heard a round trip more than a millisecond away from the saved latency.</summary>
    public static bool OffersNewLatency(LatencyCheck check, int savedTimesamples, int sampleRate)
        => Math.Abs(check.OffsetFrom(savedTimesamples)) > sampleRate / 1000.0;

    /// <summary>What the check found, and where overdubs recorded with the saved latency land.</summary>
    public static string ResultText(CalibrateController calibration, int savedTimesamples, int sampleRate)
    {
        if (calibration.IsChecking)
        {
            return CHECKING_TEXT;
        }

        if (calibration.LastCheck is not { } check)
        {
            return CHECK_EXPLANATION;
        }

        if (check.DroppedOut)
        {
            return DROPPED_OUT_TEXT;
        }

        if (!check.Found)
        {
            return check.Heard ? NOT_MEASURED_TEXT : NOT_HEARD_TEXT;
        }

        var measured = CalibrateAdjustState.MeasuredText(check.Frames, sampleRate);
        var offset = check.OffsetFrom(savedTimesamples) * 1000 / sampleRate;
        if (!OffersNewLatency(check, savedTimesamples, sampleRate))
        {
            // An upper bound, so rounded up, and never "within 0.0".
            var bound = Math.Max(0.1, Math.Ceiling(check.WorstOffsetFrom(savedTimesamples) * 10000 / sampleRate) / 10);
            return string.Create(CultureInfo.InvariantCulture, $"{measured}. Overdubs land within {bound:F1} ms");
        }

        return string.Create(CultureInfo.InvariantCulture, $"{measured}. Overdubs land {Math.Abs(offset):F1} ms {(offset > 0 ? "late" : "early")}");
    }

    /// <summary>The buffer, and the latencies the devices report: on one duplex device, its ports' ranges, which recordings are placed by before the round trip measured.</summary>
    public static string DevicesText(MenuView menuView)
        => menuView.GetPortLatency() is { } ports
            ? string.Create(
                CultureInfo.InvariantCulture,
                $"Device buffer: {menuView.GetAudioBufferFrames()} frames\nPorts report: capture {Range(ports.CaptureMin, ports.CaptureMax)}, playback {Range(ports.PlaybackMin, ports.PlaybackMax)} frames")
            : string.Create(
                CultureInfo.InvariantCulture,
                $"Device buffer: {menuView.GetAudioBufferFrames()} frames\nDevices report: {menuView.GetOutputLatencySeconds() * 1000:F1} ms out, {menuView.GetInputLatencySeconds() * 1000:F1} ms in{ClocksText(menuView.GetInputClockDifferencePpm())}");

    private static string Range(int min, int max) => min == max ? $"{min}" : $"{min}-{max}";

    /// <summary>How far apart the two devices' clocks run, once the engine can tell: on two clocks overdubs drift by it.</summary>
    public static string ClocksText(double? ppm)
        => ppm is { } difference ? string.Create(CultureInfo.InvariantCulture, $"; clocks {Math.Abs(difference):F0} ppm apart") : "";
}
