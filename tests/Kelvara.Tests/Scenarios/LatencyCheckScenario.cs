using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// The calibration tab's check on a device whose microphone hears the speaker 1500 frames late, and the
/// status line's notice when the buffer or a device changes under a saved latency.
/// </summary>
public sealed class LatencyCheckScenario : IDisposable
{
    private const int LATENCY = 1500;
    private const int RATE = 48000;
    private readonly List<string> _directories = [];
    private HeadlessApp? _app;

    public void Dispose()
    {
        _app?.Dispose();
        _directories.ForEach(static d => Directory.Delete(d, recursive: true));
    }

    private HeadlessApp App => _app!;
    private MenuView Menu => App.Main.MenuView;
    private CalibrateController Calibration => App.Main.CalibrateController;

    [Theory]
    [InlineData(1500, "Overdubs land within 0.1 ms")]
    [InlineData(1520, "Overdubs land within 0.5 ms")]
    [InlineData(1400, "Overdubs land 2.1 ms late")]
    [InlineData(1600, "Overdubs land 2.1 ms early")]
    public void The_check_reports_where_overdubs_land_with_the_saved_latency_and_offers_a_figure_that_is_off(int saved, string landing)
    {
        Start(saved, LATENCY);
        App.Platform.Output.LatencySeconds = 0.0107;
        OpenCalibrationTab();
        Assert.NotNull(Find("Device buffer: 256 frames\nDevices report: 10.7 ms out, 0.0 ms in"));
        Assert.NotNull(Find(CalibrateSettingsMenuState.CHECK_EXPLANATION));

        Tap(CalibrateSettingsMenuState.CHECK_TEXT);
        Assert.NotNull(Find(CalibrateSettingsMenuState.CHECKING_TEXT));
        App.Run(CalibrateController.CHECK_SECONDS);

        var measured = CalibrateAdjustState.MeasuredText(Calibration.LastCheck!.Frames, RATE);
        Assert.NotNull(Find($"{measured}. {landing}"));
        var offered = Math.Abs(saved - LATENCY) > RATE / 1000;
        Assert.Equal(offered, Find(CalibrateSettingsMenuState.SAVE_TEXT) is not null);
        if (offered)
        {
            Tap(CalibrateSettingsMenuState.SAVE_TEXT);
            Assert.Equal(LATENCY, App.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
            Assert.NotNull(Find($"{measured}. Overdubs land within 0.1 ms"));
            Assert.Null(Find(CalibrateSettingsMenuState.SAVE_TEXT));
        }
    }

    [Fact]
    public void A_check_in_which_the_sound_dropped_out_says_so_and_offers_nothing()
    {
        Start(1400, LATENCY);
        OpenCalibrationTab();
        Tap(CalibrateSettingsMenuState.CHECK_TEXT);
        App.Run(1);
        App.Platform.Output.Drop(480);
        App.Run(CalibrateController.CHECK_SECONDS - 1);

        Assert.True(Calibration.LastCheck!.DroppedOut);
        Assert.NotNull(Find(CalibrateSettingsMenuState.DROPPED_OUT_TEXT));
        Assert.Null(Find(CalibrateSettingsMenuState.SAVE_TEXT));
    }

    [Fact]
    public void A_new_microphone_makes_the_status_line_offer_the_check_which_then_saves_its_round_trip()
    {
        Start(LATENCY, LATENCY);
        Calibration.SaveCalibratedTimesamples();
        Calibration.StartChecking();
        App.Run(CalibrateController.CHECK_SECONDS + 0.2);
        Assert.Equal(LATENCY, Calibration.LastCheck!.Frames, 0.1);
        Assert.Null(Find(MenuView.LATENCY_OUTDATED_TEXT));

        // The capture clock maps time to frames from the callbacks of the last second or two, which
        // until then include the old microphone's.
        App.Connect(new LoopbackMicrophone(App.Platform, 1700, blockFrames: 512));
        App.Run(3);
        Tap(MenuView.LATENCY_OUTDATED_TEXT);

        Assert.True(Menu.IsMenuExpanded);
        Assert.IsType<CalibrateSettingsMenuState>(Menu.CurrentMenuState);
        Assert.Null(Find(MenuView.LATENCY_OUTDATED_TEXT));

        // What the earlier check heard was another microphone's.
        Assert.Null(Calibration.LastCheck);
        Assert.NotNull(Find(CalibrateSettingsMenuState.CHECK_EXPLANATION));
        Tap(CalibrateSettingsMenuState.CHECK_TEXT);
        Assert.True(Calibration.IsChecking);
        App.Run(CalibrateController.CHECK_SECONDS);
        Assert.Equal(1700, Calibration.LastCheck!.Frames, 0.1);
        Tap(CalibrateSettingsMenuState.SAVE_TEXT);
        Assert.Equal(1700, Calibration.SavedTimesamples);

        // Back on the main menu: the notice is gone, for the latency now holds for this microphone.
        App.Click(new(Menu.HiddenMenuHeight / 2, Menu.HiddenMenuHeight / 2));
        Assert.IsType<MainMenuState>(Menu.CurrentMenuState);
        App.Run(0.2);
        Assert.False(Calibration.IsLatencyOutdated);
        Assert.Null(Find(MenuView.LATENCY_OUTDATED_TEXT));
    }

    [Fact]
    public void A_larger_device_buffer_puts_the_notice_in_the_status_line_but_not_over_the_wizard()
    {
        Start(LATENCY, microphoneLatency: null);
        Calibration.SaveCalibratedTimesamples();
        App.Run(0.2);
        Assert.Null(Find(MenuView.LATENCY_OUTDATED_TEXT));

        // What the engine does when dropouts move the buffer up: the output is opened again with more frames.
        App.Platform.Audio.UseOutput(new HeadlessAudioDevice(2, 512));
        GuiPass();
        Assert.True(Calibration.IsLatencyOutdated);
        Assert.NotNull(Find(MenuView.LATENCY_OUTDATED_TEXT));

        Menu.CurrentMenuState = new CalibrateStartState();
        Menu.ExpandMenuView();
        GuiPass();
        Assert.Null(Find(MenuView.LATENCY_OUTDATED_TEXT));
    }

    [Fact]
    public void A_latency_saved_before_devices_were_remembered_brings_no_notice()
    {
        Start(LATENCY, microphoneLatency: null);
        App.Platform.Audio.UseOutput(new HeadlessAudioDevice(2, 512));
        GuiPass();

        Assert.False(Calibration.IsLatencyOutdated);
        Assert.Null(Find(MenuView.LATENCY_OUTDATED_TEXT));
    }

    /// <summary>A device calibrated before this start, with a microphone that hears the output the given frames late or not at all.</summary>
    private void Start(int saved, int? microphoneLatency)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-check-").FullName;
        _directories.Add(directory);
        new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, saved);
        _app = new HeadlessApp(540, 960, sampleRate: RATE, dataDirectory: directory, microphone: microphoneLatency is { } frames ? p => new LoopbackMicrophone(p, frames) : null);
    }

    private void OpenCalibrationTab()
    {
        App.Click(new(Menu.HiddenMenuHeight / 2, Menu.HiddenMenuHeight / 2));
        App.Run(0.2);
        Tap("Settings");
        Assert.IsType<CalibrateSettingsMenuState>(Menu.CurrentMenuState);
    }

    /// <summary>Draws the screen once without letting time pass: a headless output put in afterwards renders nothing for the test's clock.</summary>
    private void GuiPass()
    {
        App.Platform.Gui.BeginPass();
        App.Main.GuiPass();
        App.Platform.Gui.EndPass();
    }

    private Kelvara.Platform.Gui.DrawCall? Find(string text) => App.Platform.Gui.FindText(text);

    private void Tap(string label)
    {
        App.ClickLabel(label);

        // Long enough for the menu to unfold.
        App.Run(0.3);
    }
}
