using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Views.MenuViews;

/// <summary>What the calibration screens read of the audio devices, and the status line's offer to check a latency the devices outran.</summary>
public sealed partial class MenuView
{
    public const string LATENCY_OUTDATED_TEXT = "Audio changed: the saved latency no longer holds. Tap to check.";

    public int GetOutputSampleRate() => AppPlatform.Audio.OutputSampleRate;

    public int GetAudioBufferFrames() => AppPlatform.Audio.BufferFrames;

    public double GetOutputLatencySeconds() => AppPlatform.Audio.OutputLatencySeconds;

    public double GetInputLatencySeconds() => AppPlatform.Audio.InputLatencySeconds;

    public double? GetInputClockDifferencePpm() => AppPlatform.Audio.InputClockDifferencePpm;

    public DuplexLatency? GetPortLatency() => AppPlatform.Audio.PortLatency;

    private bool IsOnCalibrationScreen => IsMenuExpanded
        && _currentMenuState is CalibrateIntroductionState or CalibrateStartState or CalibrateWaitState or CalibrateAdjustState or CalibrateSettingsMenuState;

    /// <summary>
    /// When the saved latency was measured with another buffer or other devices: says so in the bar
    /// between the menu and session buttons, in a smaller wrapped text, and a tap opens the calibration tab.
    /// </summary>
    private void RenderLatencyNotice(Rect rect)
    {
        if (IsOnCalibrationScreen || !CalibrateController.IsLatencyOutdated)
        {
            return;
        }

        var gui = Gui;
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { FontSize = Math.Max(1, (int)(rect.Height * 0.22f)), WordWrap = true };
        var touch = _renderHelper.RenderButton(rect, LATENCY_OUTDATED_TEXT);
        gui.LabelStyle = style;
        if (touch.CurrentState != ButtonState.CLICKED || _mainController.HasRecordingStates)
        {
            return;
        }

        if (!IsMenuExpanded)
        {
            ExpandMenuView();
            CurrentMenuState = new MainMenuState(this);
        }

        CurrentMenuState = new CalibrateSettingsMenuState();
    }
}
