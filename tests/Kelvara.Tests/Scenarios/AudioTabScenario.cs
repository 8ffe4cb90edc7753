/*
 * Drives the whole app without a real screen or sound card: Start builds it over fake devices that
 * feed a known square wave, and Run or Frame lets time pass. Tests act by taps or through the
 * controllers, then read the outcome from the settings, the fake devices and the log of drawn
 * texts. The apps of one test share a data directory, so a second Start shows what was really
 * saved. A row of the tab is found by its drawn name, so OpenTab must come before ValueIn or
 * ValueCentre.
 */
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Testing;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// The Audio tab: the input gain reaches what is recorded and metered and warns at full scale, takes
/// are monitored only when asked, the devices and the buffer move on at a tap and are kept, a kept
/// device that is gone falls back to the default with a status text, and a latency comes back with
/// the devices and buffer it was measured with.
/// </summary>
public sealed class AudioTabScenario : IDisposable
{
    /// <summary>
    /// The level of the fake microphone before gain. Times 0.5, 1 and 2 it stays below full scale;
    /// times 4 it would be 1.6 and is held at 1.
    /// </summary>
    private const float LEVEL = 0.4f;
    private const string SPEAKERS = "Speakers";
    private const string HEADPHONES = "Headphones";
    private const string HEADSET = "Headset microphone";

    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-audiotab-").FullName;
    /// <summary>
    /// Holds the apps a test has started, so that Dispose can stop them before it deletes the
    /// directory they use.
    /// </summary>
    private readonly List<HeadlessApp> _apps = [];

    public void Dispose()
    {
        _apps.ForEach(static a => a.Dispose());
        Directory.Delete(_directory, recursive: true);
    }

    [Theory]
    [InlineData(50, 0.2f, false)]
    [InlineData(100, 0.4f, false)]
    [InlineData(200, 0.8f, false)]
    [InlineData(400, 1f, true)]
    public void The_gain_reaches_the_take_and_the_meter_warns_at_full_scale_and_is_kept(int percent, float peak, bool clipping)
    {
        var app = Start();
        app.Main.AudioRecorder.SetInputGain(percent);
        var track = RecordTake(app, seconds: 1);

        // The gain is part of the recorded samples, not just of the meter: at 50 percent the take
        // peaks at 0.4 * 0.5 = 0.2.
        Assert.Equal(peak, Peak(track.Clip!.Data), 6);
        OpenTab(app);
        Assert.Equal(peak, app.Main.AudioRecorder.InputPeak, 6);
        Assert.Equal(clipping, app.Main.AudioRecorder.IsClipping);
        Assert.Equal(clipping, app.Platform.Gui.FindText(AudioSettingsMenuState.CLIPPING_TEXT) is not null);
        // The warning takes the place of the gain text, so exactly one of the two is on the tab.
        Assert.Equal(!clipping, app.Platform.Gui.FindText(AudioSettingsMenuState.InputText(percent)) is not null);

        // The warning outlasts the clipping by its hold, then goes.
        app.Platform.Devices!.Microphone!.Signal = null;
        // With the signal gone no new peak renews the warning; the extra tenth of a second puts
        // the check just past the hold.
        app.Run(AudioRecorder.CLIP_HOLD_SECONDS + 0.1);
        Assert.False(app.Main.AudioRecorder.IsClipping);

        // The first app is still running, so the gain must have been saved when it was set and not
        // on closing.
        var again = Start();
        Assert.Equal(percent / 100f, again.Platform.Audio.Microphone.Gain);
    }

    [Fact]
    public void The_knob_turns_the_gain_in_percent_steps_and_keeps_it()
    {
        var app = Start();
        OpenTab(app);
        // The knob has no text to search for, so it is found by its image. Single also fails the
        // test if a second knob with that image appears on the tab.
        var knob = app.Platform.Gui.DrawLog.Single(c => c.Image == app.Main.Textures.SliderButtonBackground).ScreenRect;

        // Fifty wheel steps turn 100 percent into 150, one percent a step.
        app.Platform.Input.TurnWheel(knob.Center, 50);
        app.Frame();
        // The meter shows the new gain only after sound recorded with it has come in; 0.4 * 1.5
        // gives the 0.6 expected below.
        app.Run(0.1);

        Assert.Equal(150, app.Main.AudioRecorder.InputGainPercent);
        Assert.Equal(1.5f, app.Platform.Audio.Microphone.Gain);
        Assert.Equal(150, app.Platform.Platform.Preferences.GetInt(AudioRecorder.PREFERENCES_INPUT_GAIN));
        Assert.NotNull(app.Platform.Gui.FindText(AudioSettingsMenuState.InputText(150)));
        Assert.Equal(0.6f, app.Main.AudioRecorder.InputPeak, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_take_is_heard_through_the_output_only_with_monitoring_switched_on(bool monitoring)
    {
        var app = Start();
        OpenTab(app);
        Assert.NotNull(app.Platform.Gui.FindText(AudioSettingsMenuState.MONITOR_OFF_TEXT));
        if (monitoring)
        {
            app.ClickLabel(AudioSettingsMenuState.MONITOR_OFF_TEXT);
            app.Frame();
            Assert.NotNull(app.Platform.Gui.FindText(AudioSettingsMenuState.MONITOR_ON_TEXT));
        }

        // The menu has to go before the track can be tapped.
        app.Main.MenuView.HideMenuView();
        app.Run(0.5);
        var output = app.Platform.Devices!.Output!;
        // Starts a fresh capture just before the take, so sounds from the earlier taps and the
        // menu are not counted.
        output.Recording = [];
        var view = app.Loop.GetTracks()[app.Tracks[0]]!;
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(1);
        // Measured before the second tap, while the take still records, so a peak here comes from
        // monitoring and not from the finished take playing back.
        var heard = Peak([.. output.Recording]);
        Assert.Equal(monitoring, app.Main.AudioRecorder.IsMonitoring);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(0.2);

        // With monitoring, half the input level is enough, as the exact output gain is not the
        // point here. Without it the output must be exactly silent.
        Assert.True(monitoring ? heard >= LEVEL * 0.5f : heard == 0, $"the output peaked at {heard}");
        Assert.False(app.Main.AudioRecorder.GetDirectPlaybackTrack().IsPlaying);
        // Monitoring ends with the take even when the setting stays on.
        Assert.False(app.Main.AudioRecorder.IsMonitoring);
    }

    [Theory]
    [InlineData("Output", AudioSettingsMenuState.DEFAULT_DEVICE_TEXT, SPEAKERS, false)]
    [InlineData("Microphone", AudioSettingsMenuState.DEFAULT_DEVICE_TEXT, HEADSET, false)]
    [InlineData("Buffer", "256 frames", "512 frames", false)]
    [InlineData("Output", AudioSettingsMenuState.DEFAULT_DEVICE_TEXT, SPEAKERS, true)]
    [InlineData("Microphone", AudioSettingsMenuState.DEFAULT_DEVICE_TEXT, HEADSET, true)]
    [InlineData("Buffer", "256 frames", "512 frames", true)]
    public void A_tap_moves_a_device_or_the_buffer_on_and_keeps_it_but_not_while_a_take_records(string row, string before, string after, bool recording)
    {
        var app = Start();
        var devices = app.Platform.Devices!;
        if (recording)
        {
            // The take starts before the menu opens over the track and runs through the tap on the
            // row, which is then refused.
            app.Platform.Click(app.Host, app.Loop.GetTracks()[app.Tracks[0]]!.TargetRect.Center);
        }

        OpenTab(app);
        // Counted after the start, so the devices opened by the start itself do not blur the
        // difference.
        var opened = devices.Requests.Count;
        Assert.Equal(before, ValueIn(app, row));
        app.Click(ValueCentre(app, row));
        app.Frame();

        var shown = recording ? before : after;
        Assert.Equal(shown, ValueIn(app, row));
        Assert.Equal(recording ? MainController.RECORDING_RUNS_TEXT : "", app.Main.MenuView.StatusMessage);
        // A change to any of the three rows opens both the output and the microphone again, hence
        // two requests. A refused tap opens neither.
        Assert.Equal(recording ? opened : opened + 2, devices.Requests.Count);
        Assert.Equal(recording ? HeadlessAudioDevices.DEFAULT_OUTPUT : row == "Output" ? SPEAKERS : HeadlessAudioDevices.DEFAULT_OUTPUT, app.Platform.Audio.OutputDescription);
        Assert.Equal(recording ? HeadlessAudioDevices.DEFAULT_INPUT : row == "Microphone" ? HEADSET : HeadlessAudioDevices.DEFAULT_INPUT, app.Platform.Audio.InputDescription);
        Assert.Equal(recording || row != "Buffer" ? 256 : 512, app.Platform.Audio.BufferFrames);

        // What was chosen is what the next start opens.
        var again = Start();
        OpenTab(again);
        Assert.Equal(shown, ValueIn(again, row));
        // After a refused tap the second app must come up with the defaults, which shows that the
        // refused choice was not saved either.
        Assert.Equal(app.Platform.Audio.OutputDescription, again.Platform.Audio.OutputDescription);
        Assert.Equal(app.Platform.Audio.InputDescription, again.Platform.Audio.InputDescription);
    }

    [Fact]
    public void A_backend_that_lists_no_devices_gets_the_meter_gain_and_monitoring_and_a_note_instead_of_the_rows()
    {
        // Built without Start, so no fake devices are installed and the backend has no list to
        // offer.
        var app = new HeadlessApp(540, 960);
        _apps.Add(app);
        OpenTab(app);
        var gui = app.Platform.Gui;

        Assert.NotNull(gui.FindText(AudioSettingsMenuState.NO_CHOICE_TEXT));
        Assert.NotNull(gui.FindText(AudioSettingsMenuState.MONITOR_OFF_TEXT));
        Assert.NotNull(gui.FindText(AudioSettingsMenuState.InputText(AudioRecorder.DEFAULT_INPUT_GAIN_PERCENT)));
        // The rows must be missing altogether, not just empty.
        Assert.All(["Output", "Microphone", "Buffer", "Driver"], row => Assert.Null(gui.FindText(row)));
    }

    /// <summary>The tab is watched while the sound runs: a pass that shows the same texts must not feed the collector.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_pass_of_the_tab_with_a_gone_device_and_monitoring_on_allocates_nothing(bool clipping)
    {
        // Written before the app starts, since the device is chosen at the start. The missing
        // microphone makes the tab show its longer "gone" text in every measured pass.
        new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog()).SetString(AudioDeviceSettings.PREFERENCES_INPUT_DEVICE, "Unplugged microphone");
        var app = Start();
        app.Main.AudioRecorder.SetMonitoringInput(true);
        // At 400 percent the input clips and at 150 it does not, so both the warning and the gain
        // text are measured.
        app.Main.AudioRecorder.SetInputGain(clipping ? 400 : 150);
        OpenTab(app);
        Assert.Equal(clipping, app.Platform.Gui.FindText(AudioSettingsMenuState.CLIPPING_TEXT) is not null);
        Assert.NotNull(app.Platform.Gui.FindText(AudioSettingsMenuState.DeviceName("Unplugged microphone", replaced: true)));

        var gui = app.Platform.Gui;
        var main = app.Main;
        // The first ten passes may still fill caches and are not counted. Each of the hundred
        // after them must allocate nothing, so text built anew in the drawing code fails the test.
        AllocationProbe.AssertNone(
            window =>
            {
                gui.BeginPass();
                main.GuiPass();
                gui.EndPass();
                // Read as well, because the status text has to be reused between passes just like
                // the texts on the tab.
                _ = main.AudioDeviceSettings.FallbackText;
            },
            windows: 100,
            warmUps: 10);
    }

    [Fact]
    public void A_driver_chosen_is_kept_for_the_next_start_and_opens_nothing_now()
    {
        var app = Start();
        OpenTab(app);
        var opened = app.Platform.Devices!.Requests.Count;
        Assert.Equal("headless", ValueIn(app, "Driver"));
        app.Click(ValueCentre(app, "Driver"));
        app.Frame();

        // The row names the running driver and the chosen one together, as the choice has no
        // effect until the next start.
        Assert.Equal("headless, other from the next start", ValueIn(app, "Driver"));
        Assert.Equal("other", app.Platform.Platform.Preferences.GetString(AudioDeviceSettings.PREFERENCES_DRIVER));
        // No device is opened, so the sound goes on undisturbed.
        Assert.Equal(opened, app.Platform.Devices.Requests.Count);
    }

    [Fact]
    public void A_kept_device_that_is_gone_opens_the_default_and_the_status_line_says_so_until_it_is_back()
    {
        var preferences = new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog());
        preferences.SetString(AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE, "Unplugged card");

        var app = Start();

        Assert.Equal(HeadlessAudioDevices.DEFAULT_OUTPUT, app.Platform.Audio.OutputDescription);
        var gone = AudioDeviceSettings.GoneText("Output", "Unplugged card");
        Assert.Equal("Output \"Unplugged card\" is gone: using the default", gone);
        // The notice is there without opening the tab, so the user learns of the fallback right
        // after the start.
        Assert.Equal(gone, app.Main.MenuView.StatusMessage);
        Assert.True(app.Main.AudioDeviceSettings.IsOutputReplaced);
        Assert.False(app.Main.AudioDeviceSettings.IsInputReplaced);

        // Another device plugged in changes nothing; the chosen one back opens again.
        var devices = app.Platform.Devices!;
        devices.OutputNames.Add("Another card");
        // Adding a name to the list does nothing by itself; the app looks at the devices again
        // once it is told of a change.
        app.Platform.Audio.DevicesChanged();
        app.Run(0.2);
        Assert.Equal(HeadlessAudioDevices.DEFAULT_OUTPUT, app.Platform.Audio.OutputDescription);
        devices.OutputNames.Add("Unplugged card");
        app.Platform.Audio.DevicesChanged();
        app.Run(0.2);
        Assert.Equal("Unplugged card", app.Platform.Audio.OutputDescription);
        Assert.False(app.Main.AudioDeviceSettings.IsOutputReplaced);
        Assert.Equal("", app.Main.MenuView.StatusMessage);
        // The name goes before the device is lost, so the attempt to open it again cannot find it
        // and has to fall back.
        devices.OutputNames.Remove("Unplugged card");
        devices.Output!.Lose(reported: true);
        // Much longer than the other waits, as losing a device takes more time to recover from
        // than a change in the list.
        app.Run(4);
        Assert.Equal(HeadlessAudioDevices.DEFAULT_OUTPUT, app.Platform.Audio.OutputDescription);
        Assert.Equal(gone, app.Main.MenuView.StatusMessage);

        // The tab shows what was chosen; a tap moves on from it to the default, and the fall-back is over.
        OpenTab(app);
        // The kept choice stays on the row although the default is playing, so it can be taken up
        // again when the device returns.
        Assert.Equal("Unplugged card (gone)", ValueIn(app, "Output"));
        app.Click(ValueCentre(app, "Output"));
        app.Frame();
        Assert.Equal(AudioSettingsMenuState.DEFAULT_DEVICE_TEXT, ValueIn(app, "Output"));
        Assert.Equal("", app.Main.AudioDeviceSettings.FallbackText);
    }

    [Fact]
    public void A_latency_is_kept_per_output_microphone_and_buffer_and_comes_back_with_them()
    {
        var app = Start();
        var calibration = app.Main.CalibrateController;
        var settings = app.Main.AudioDeviceSettings;
        // Saves 1000 for the default devices with 256 frames, the first of the three combinations
        // used below.
        Save(calibration, 1000);

        Assert.True(settings.ChooseBuffer(512));
        app.Run(0.2);
        // No latency is stored for 512 frames yet, so the one in use is marked as outdated.
        Assert.True(calibration.IsLatencyOutdated);
        Save(calibration, 2000);

        Assert.True(settings.ChooseOutput(HEADPHONES));
        app.Run(0.2);
        // For an unknown combination the last value stays in use, here 2000 from the default
        // output, and the mark tells that it was measured elsewhere.
        Assert.Equal(2000, calibration.SavedTimesamples);
        Assert.True(calibration.IsLatencyOutdated);
        Save(calibration, 3000);

        (string Output, int Buffer, int Latency)[] back = [(HEADPHONES, 512, 3000), ("", 256, 1000), ("", 512, 2000), (HEADPHONES, 512, 3000)];
        // The first entry chooses what is already set, which must also succeed. The others go back
        // to earlier combinations, each with its own stored latency.
        foreach (var (output, buffer, latency) in back)
        {
            Assert.True(settings.ChooseOutput(output));
            Assert.True(settings.ChooseBuffer(buffer));
            app.Run(0.2);
            Assert.Equal(latency, calibration.SavedTimesamples);
            // The value in use has to follow the saved one, or the latency would be right in the
            // settings and wrong in the sound.
            Assert.Equal(latency, calibration.CalibratedTimesamples);
            Assert.False(calibration.IsLatencyOutdated);
        }

        // Kept across a start.
        settings.ChooseOutput("");
        settings.ChooseBuffer(256);
        // No time passes after the two choices, so both must be saved at once for the new app to
        // find the 1000 that belongs to them.
        var again = Start();
        Assert.Equal(1000, again.Main.CalibrateController.SavedTimesamples);
    }

    /// <summary>SDL's devices open again for a choice; JACK's ports are connected in place, its choice kept under keys of its own and its buffer the server's.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("Jack", true)]
    public void Each_backend_keeps_its_own_choice_and_a_servers_buffer_is_shown_but_not_chosen(string prefix, bool jack)
    {
        const string OTHER = "The other backend's card";
        // The key of the backend that is not running: with prefix "Jack" it is the plain key, and
        // with no prefix the one starting with "Jack".
        var otherKey = (jack ? "" : "Jack") + AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE;
        new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog()).SetString(otherKey, OTHER);
        // The three traits go together: a server that sets the buffer also connects its ports in
        // place and keeps its choice under a prefix.
        var app = Start(d => (d.PreferencesPrefix, d.ServerSetsBuffer, d.ConnectsInPlace) = (prefix, jack, jack));
        var devices = app.Platform.Devices!;
        var preferences = app.Platform.Platform.Preferences;
        var calibration = app.Main.CalibrateController;
        Save(calibration, 1000);
        OpenTab(app);
        // The other backend's card must not show up here, neither as the choice nor as a device
        // that is gone.
        Assert.Equal(AudioSettingsMenuState.DEFAULT_DEVICE_TEXT, ValueIn(app, "Output"));

        var opened = devices.Requests.Count;
        app.Click(ValueCentre(app, "Output"));
        app.Run(0.2);
        Assert.Equal(SPEAKERS, ValueIn(app, "Output"));
        Assert.Equal(SPEAKERS, app.Platform.Audio.OutputDescription);
        // Connecting in place opens nothing, while the other backend opens output and microphone
        // again.
        Assert.Equal(jack ? opened : opened + 2, devices.Requests.Count);
        Assert.Equal(SPEAKERS, preferences.GetString(prefix + AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE));
        // The choice just saved must leave the other backend's key as it was, so switching drivers
        // loses nothing.
        Assert.Equal(OTHER, preferences.GetString(otherKey));

        // The latency follows the devices whether they opened again or were connected anew.
        Assert.True(calibration.IsLatencyOutdated);
        Save(calibration, 2000);
        app.Main.AudioDeviceSettings.ChooseOutput("");
        app.Run(0.2);
        // Back on the default output, the 1000 saved at the start returns, without a new
        // measurement.
        Assert.Equal(1000, calibration.SavedTimesamples);

        opened = devices.Requests.Count;
        app.Click(ValueCentre(app, "Buffer"));
        app.Run(0.2);
        Assert.Equal(jack ? "256 frames, set in JACK" : "512 frames", ValueIn(app, "Buffer"));
        Assert.Equal(jack ? AudioSettingsMenuState.SERVER_BUFFER_TEXT : "", app.Main.MenuView.StatusMessage);
        Assert.Equal(jack ? opened : opened + 2, devices.Requests.Count);
        // 0 means that no buffer size was kept, so the refused tap has left nothing behind.
        Assert.Equal(jack ? 0 : 512, AudioDeviceSettings.KeptBufferFrames(preferences));

        // Where the latency with the speakers was measured.
        app.Main.AudioDeviceSettings.ChooseBuffer(256);
        // With 256 frames and the speakers, the next start meets the combination for which 2000
        // was saved.
        app.Main.AudioDeviceSettings.ChooseOutput(SPEAKERS);
        var again = Start(d => (d.PreferencesPrefix, d.ServerSetsBuffer, d.ConnectsInPlace) = (prefix, jack, jack));
        Assert.Equal(SPEAKERS, again.Main.AudioDeviceSettings.Output);
        Assert.Equal(SPEAKERS, again.Platform.Audio.OutputDescription);
        Assert.Equal(2000, again.Main.CalibrateController.SavedTimesamples);
    }

    /// <summary>
    /// Stands in for a measurement: the value is set first and then saved for the devices and
    /// buffer in use, so any change of device must have settled before the call.
    /// </summary>
    private static void Save(CalibrateController calibration, int frames)
    {
        calibration.CalibratedTimesamples = frames;
        calibration.SaveCalibratedTimesamples();
    }

    /// <summary>
    /// Starts an app over the test's directory with two extra outputs and one extra microphone. The
    /// optional action changes the fake devices before the app sees them, which is how a test poses
    /// as another backend.
    /// </summary>
    private HeadlessApp Start(Action<HeadlessAudioDevices>? backend = null)
    {
        // A square wave at a known level: its peak after any gain is exact in floats.
        var signal = new float[480];
        for (var i = 0; i < signal.Length; i++)
        {
            signal[i] = i < signal.Length / 2 ? LEVEL : -LEVEL;
        }

        // The devices are installed before the start, as the app opens its devices and reads the
        // kept choices while starting.
        var app = new HeadlessApp(540, 960, dataDirectory: _directory, beforeStart: platform =>
        {
            var devices = new HeadlessAudioDevices(2) { Signal = signal, Drivers = ["headless", "other"] };
            devices.OutputNames.AddRange([SPEAKERS, HEADPHONES]);
            devices.InputNames.Add(HEADSET);
            backend?.Invoke(devices);
            platform.UseDevices(devices);
        });
        _apps.Add(app);
        return app;
    }

    /// <summary>
    /// The first tap starts the take and the second ends it. The track must be in view, so call
    /// this before OpenTab; the last wait lets the finished clip reach the track.
    /// </summary>
    private static Track RecordTake(HeadlessApp app, double seconds)
    {
        var view = app.Loop.GetTracks()[app.Tracks[0]]!;
        app.Run(0.3);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(seconds);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(0.2);
        return app.Tracks[0];
    }

    private static void OpenTab(HeadlessApp app)
    {
        app.Main.MenuView.ExpandMenuView();
        app.Main.MenuView.CurrentMenuState = new AudioSettingsMenuState();
        // The rows are found in the log of what was drawn, so the tab needs a few frames before
        // anything can be looked up.
        app.Run(0.3);
    }

    /// <summary>
    /// An empty sequence counts as silence; without the default value Max would throw.
    /// </summary>
    private static float Peak(IEnumerable<float> samples) => samples.Select(Math.Abs).DefaultIfEmpty(0).Max();

    // A row's name takes its left three tenths; its value is the button over the other seven.
    private static Vector2 ValueCentre(HeadlessApp app, string row)
    {
        // Throws with the name of the row, so a closed tab or a renamed row is told apart from a
        // wrong value.
        var name = (app.Platform.Gui.FindText(row) ?? throw new InvalidOperationException($"\"{row}\" was not drawn")).ScreenRect;
        // The value covers 0.3 to 1 of the row, so its middle is at 0.65. In a row 300 wide the
        // name takes 90, and 90 * 0.65 / 0.3 = 195, which is 0.65 of 300.
        return new(name.X + (name.Width * (0.65f / 0.3f)), name.Center.Y);
    }

    private static string ValueIn(HeadlessApp app, string row)
    {
        var centre = ValueCentre(app, row);
        // Several texts may lie under the point, such as those of a view behind the menu. The last
        // one drawn is on top, and the row's own name is ruled out.
        return app.Platform.Gui.DrawLog.Where(static c => c.Kind == DrawKind.Text && c.Text is { Length: > 0 })
            .Last(c => c.ScreenRect.Contains(centre) && c.Text != row).Text!;
    }
}
