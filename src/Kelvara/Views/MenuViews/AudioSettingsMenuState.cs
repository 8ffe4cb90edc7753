using System.Globalization;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The settings tab for the sound's way in and out: the input meter with its clip warning, the input
/// gain, monitoring of takes, and the devices, buffer and driver. A tap on a device, the buffer or the
/// driver moves it on to the next one listed.
/// </summary>
public sealed class AudioSettingsMenuState : AbstractSettingsMenuState
{
    public const string CLIPPING_TEXT = "Clipping: turn the gain down";
    public const string MONITOR_ON_TEXT = "Monitoring: on";
    public const string MONITOR_OFF_TEXT = "Monitoring: off";
    public const string DEFAULT_DEVICE_TEXT = "Default";
    public const string NO_CHOICE_TEXT = "This driver lists no devices to choose from.";
    public const string SERVER_BUFFER_TEXT = "The buffer is the JACK server's: set it in JACK";
    public const string NO_DRIVER_TEXT = "None opened a device";

    // The meter shows the last 60 dB below full scale.
    private const float METER_FLOOR_DB = -60;

    private SliderButton? _gainSliderButton;

    // The texts drawn every pass, made anew only when what they say changes: the tab is watched while the sound runs.
    private readonly TextCache<int> _inputText = new(InputText);
    private readonly TextCache<int> _monitorNote = new(static ms => MonitorNote(ms / 1000.0));
    private readonly TextCache<(int, bool)> _bufferText = new(static b => BufferText(b.Item1, b.Item2));
    private readonly TextCache<(string, bool)> _outputName = new(static d => DeviceName(d.Item1, d.Item2));
    private readonly TextCache<(string, bool)> _inputName = new(static d => DeviceName(d.Item1, d.Item2));
    private readonly TextCache<(string, string)> _driverText = new(static d => DriverText(d.Item1, d.Item2));

    /// <summary>The meter's filled share of its length for a peak magnitude: 0 at the floor and below, 1 at full scale.</summary>
    public static float MeterLevel(float peak)
        => peak <= 0 ? 0 : Math.Clamp((20 * MathF.Log10(peak) - METER_FLOOR_DB) / -METER_FLOOR_DB, 0, 1);

    /// <summary>The meter's title, with the gain it shows the input at.</summary>
    public static string InputText(int gainPercent) => $"Input, gain {DialValueText.Volume(gainPercent / 100f)}";

    /// <summary>The monitoring switch's note: how late the microphone is heard, and why headphones.</summary>
    public static string MonitorNote(double latencySeconds)
        => string.Create(CultureInfo.InvariantCulture, $"You hear yourself about {latencySeconds * 1000:0} ms late while a track records. Use headphones: speakers feed back.");

    protected override void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var h = renderRect.Height;
        RenderMeter(menuView.AudioRecorder, _inputText, renderRect with { Height = 0.14f * h }, renderHelper, textures);
        RenderGainAndMonitoring(menuView.AudioRecorder, renderRect with { Y = renderRect.Y + (0.15f * h), Height = 0.3f * h }, renderHelper, textures);
        RenderDevices(menuView, renderRect with { Y = renderRect.Y + (0.47f * h), Height = 0.53f * h }, renderHelper, textures);
    }

    private static void RenderMeter(AudioRecorder recorder, TextCache<int> inputText, Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var label = band with { Height = band.Height * 0.45f };
        var bar = RenderHelper.GetPaddedRect(band with { Y = label.YMax, Height = band.Height * 0.55f }, renderHelper.PaddingSize);
        if (recorder.IsClipping)
        {
            gui.DrawTexture(label, textures.ErrorPixel);
            gui.Label(label, CLIPPING_TEXT);
        }
        else
        {
            gui.Label(label, inputText.For(recorder.InputGainPercent));
        }

        gui.DrawTexture(bar, textures.BlackTransparentPixel);
        gui.DrawTexture(bar with { Width = bar.Width * MeterLevel(recorder.InputPeak) }, recorder.IsClipping ? textures.ErrorPixel : textures.SuccessPixel);
    }

    private void RenderGainAndMonitoring(AudioRecorder recorder, Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        _gainSliderButton ??= Dials.InputGain(recorder.InputGainPercent / 100f);
        var side = Math.Min(band.Height, band.Width * 0.4f);
        var knob = new Rect(band.X + ((band.Width * 0.4f) - side) / 2, band.Y, side, side);
        if (renderHelper.RenderSliderButton(knob, _gainSliderButton, recorder.InputGainPercent / 100f, 0, textures.SliderButtonBackground, textures.SliderButton))
        {
            recorder.SetInputGain((int)MathF.Round(_gainSliderButton.Value * 100));
        }

        var right = band with { X = band.X + (band.Width * 0.4f), Width = band.Width * 0.6f };
        var monitoring = recorder.IsMonitoringInput;
        var toggle = right with { Height = right.Height * 0.4f };
        RenderCellBackground(toggle, monitoring, renderHelper.PaddingSize, renderHelper, textures);
        if (renderHelper.RenderButton(toggle, monitoring ? MONITOR_ON_TEXT : MONITOR_OFF_TEXT).CurrentState == ButtonState.CLICKED)
        {
            recorder.SetMonitoringInput(!monitoring);
        }

        var gui = renderHelper.Gui;
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { WordWrap = true };
        gui.Label(right with { Y = toggle.YMax, Height = right.Height * 0.6f }, _monitorNote.For((int)Math.Round(recorder.MonitorLatencySeconds * 1000)));
        gui.LabelStyle = style;
    }

    private void RenderDevices(MenuView menuView, Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        var devices = menuView.AudioDevices;
        var row = band with { Height = band.Height / 5 };
        if (!devices.CanChoose)
        {
            renderHelper.Gui.Label(row, NO_CHOICE_TEXT);
            return;
        }

        if (RenderChoice(row, "Output", _outputName.For((devices.Output, devices.IsOutputReplaced)), renderHelper, textures)
            && !devices.ChooseOutput(AudioDeviceSettings.Next(devices.OutputChoices, devices.Output)))
        {
            menuView.StatusMessage = MainController.RECORDING_RUNS_TEXT;
        }

        row = row with { Y = row.YMax };
        if (RenderChoice(row, "Microphone", _inputName.For((devices.Input, devices.IsInputReplaced)), renderHelper, textures)
            && !devices.ChooseInput(AudioDeviceSettings.Next(devices.InputChoices, devices.Input)))
        {
            menuView.StatusMessage = MainController.RECORDING_RUNS_TEXT;
        }

        row = row with { Y = row.YMax };
        var buffer = devices.BufferFrames;
        if (RenderChoice(row, "Buffer", _bufferText.For((buffer, devices.ServerSetsBuffer)), renderHelper, textures)
            && !devices.ChooseBuffer(AudioDeviceSettings.Next(AudioDeviceSettings.BUFFER_CHOICES, buffer)))
        {
            menuView.StatusMessage = devices.ServerSetsBuffer ? SERVER_BUFFER_TEXT : MainController.RECORDING_RUNS_TEXT;
        }

        row = row with { Y = row.YMax };
        var next = devices.NextDriver;
        if (RenderChoice(row, "Driver", _driverText.For((devices.Driver, next)), renderHelper, textures) && devices.DriverChoices.Count > 0)
        {
            devices.ChooseDriver(AudioDeviceSettings.Next(devices.DriverChoices, next.Length > 0 ? next : devices.Driver));
        }
    }

    /// <summary>The buffer row: its frames, and where it is set when the sound server sets it.</summary>
    public static string BufferText(int frames, bool serverSets)
        => serverSets ? string.Create(CultureInfo.InvariantCulture, $"{frames} frames, set in JACK") : string.Create(CultureInfo.InvariantCulture, $"{frames} frames");

    /// <summary>The driver row: the one that runs, and the one chosen for the next start when it differs.</summary>
    public static string DriverText(string running, string next)
    {
        var shown = running.Length > 0 ? running : NO_DRIVER_TEXT;
        return next.Length == 0 || next == running ? shown : $"{shown}, {next} from the next start";
    }

    /// <summary>A row's device: the chosen one, said to be gone while the default stands in for it.</summary>
    public static string DeviceName(string name, bool replaced) => name.Length == 0 ? DEFAULT_DEVICE_TEXT : replaced ? $"{name} (gone)" : name;

    /// <summary>A row: the setting's name, and its value as a button that moves it on.</summary>
    private static bool RenderChoice(Rect row, string name, string value, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        gui.Label(row with { Width = row.Width * 0.3f }, name);
        var cell = row with { X = row.X + (row.Width * 0.3f), Width = row.Width * 0.7f };
        RenderCellBackground(cell, false, renderHelper.PaddingSize * 0.5f, renderHelper, textures);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { WordWrap = true };
        var clicked = renderHelper.RenderButton(cell, value).CurrentState == ButtonState.CLICKED;
        gui.LabelStyle = style;
        return clicked;
    }
}
