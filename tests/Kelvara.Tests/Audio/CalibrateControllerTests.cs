using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Headless;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Tests.Scenarios;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Audio;

public sealed class CalibrateControllerTests : IDisposable
{
    private readonly List<HeadlessApp> _apps = [];
    private readonly List<string> _directories = [];

    public void Dispose()
    {
        _apps.ForEach(static a => a.Dispose());
        _directories.ForEach(static d => Directory.Delete(d, recursive: true));
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void The_click_clip_is_three_seconds_with_a_click_at_one_and_at_two_seconds(int rate)
    {
        var source = Start(rate).Main.CalibrateController.CalibrateSourceTrack!;
        var samples = new float[source.GetNumberOfSamples()];
        source.Clip!.GetData(samples, 0);

        Assert.Equal(3 * rate, samples.Length);
        Assert.False(source.Loop);
        var loud = Enumerable.Range(0, samples.Length).Where(i => Math.Abs(samples[i]) > 0.01f).ToArray();
        Assert.InRange(loud[0], rate, rate + 48);
        Assert.InRange(loud.First(i => i > rate + (rate / 2)), 2 * rate, (2 * rate) + 48);
        Assert.All(loud, i => Assert.True(i - rate is >= 0 and < 1000 || i - (2 * rate) is >= 0 and < 1000, $"sound at frame {i}"));
    }

    [Fact]
    public void A_run_started_on_the_wizard_records_the_clip_raw_and_ends_in_the_frame_the_clip_stops()
    {
        LoopbackMicrophone? microphone = null;
        var app = Start(48000, latency: 777, microphone: p => microphone = new LoopbackMicrophone(p, 1000));
        var calibration = app.Main.CalibrateController;
        void Frame()
        {
            var clock = app.Platform.Clock;
            var end = clock.Now + HeadlessPlatform.FRAME_SECONDS;
            microphone!.RunUntil(clock, end);
            app.Platform.Advance(end - clock.Now);
            app.Host.RunFrame();
        }

        app.Main.MenuView.CurrentMenuState = new CalibrateStartState();
        app.Main.MenuView.ExpandMenuView();
        for (var i = 0; i < 12; i++)
        {
            Frame();
        }

        app.Platform.Input.PressMouse(app.Platform.Gui.FindText("Start calibrating")!.Value.ScreenRect.Center);
        Frame();
        app.Platform.Input.ReleaseMouse();
        Frame();
        Assert.True(calibration.IsCalibrating);
        Assert.Equal(RecordingState.CALIBRATE, app.Main.AudioRecorder.CurrentRecordingState);
        while (calibration.CalibrateSourceTrack!.IsPlaying)
        {
            Frame();
        }

        Assert.False(calibration.IsCalibrating);
        Assert.Equal(RecordingState.NOTHING, app.Main.AudioRecorder.CurrentRecordingState);
        var target = calibration.CalibrateTargetTrack!;
        var recording = new float[target.GetNumberOfSamples()];
        target.Clip!.GetData(recording, 0);

        // Raw: the stored latency does not move the start, so the first click sits where it was heard.
        Assert.Equal(48000 + 1000, Array.FindIndex(recording, static s => Math.Abs(s) > 0.05f));
        Assert.Equal(777, calibration.CalibratedTimesamples);
    }

    [Fact]
    public void A_second_run_replaces_the_recording_and_an_adjusted_value_counts_only_once_saved()
    {
        var app = Start(48000);
        var calibration = app.Main.CalibrateController;
        calibration.StartCalibrating();
        app.Run(3.2);
        var first = calibration.CalibrateTargetTrack!.Clip;
        calibration.StartCalibrating();
        app.Run(3.2);

        Assert.NotSame(first, calibration.CalibrateTargetTrack!.Clip);
        calibration.CalibratedTimesamples = 900;
        Assert.False(calibration.IsCalibrated);
        calibration.SaveCalibratedTimesamples();
        Assert.True(calibration.IsCalibrated);
        calibration.CalibratedTimesamples = 0;
        calibration.SaveCalibratedTimesamples();
        Assert.False(calibration.IsCalibrated);
    }

    [Fact]
    public void A_calibrated_device_opens_on_the_main_screen_with_its_stored_latency()
    {
        var app = Start(48000, latency: 1500);

        Assert.False(app.Main.MenuView.IsMenuExpanded);
        Assert.Null(app.Main.MenuView.CurrentMenuState);
        Assert.Equal(1500, app.Main.CalibrateController.CalibratedTimesamples);
    }

    private HeadlessApp Start(int rate, int latency = 0, Func<HeadlessPlatform, IAudioInputDevice>? microphone = null)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-calibration-").FullName;
        _directories.Add(directory);
        if (latency != 0)
        {
            new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, latency);
        }

        var app = new HeadlessApp(540, 960, sampleRate: rate, dataDirectory: directory, keepCalibrationWizard: true, microphone: microphone);
        _apps.Add(app);
        return app;
    }
}
