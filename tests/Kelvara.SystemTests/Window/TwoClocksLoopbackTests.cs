using System.Globalization;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Audio;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The real window with a microphone on a clock of its own: the output plays into one null sink of a
/// sound server, a loopback module carries the sound into a second, and the microphone is that one's
/// monitor. The two sinks keep their own time, some hundred parts per million apart, as a USB
/// microphone and a computer's speakers do. The streams are the server-timed ones, whose reports say
/// where each stands; on one sink, the same rig with its one clock.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class TwoClocksLoopbackTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 48000;
    private const int MILLISECOND = RATE / 1000;
    private const int BARS = 30;

    // The fit needs some twenty seconds of points before it is believed.
    private static readonly TimeSpan _toldApart = TimeSpan.FromSeconds(60);

    // A loaded machine underruns the streams at smaller buffers, and each step up opens the devices again.
    private const int BUFFER_FRAMES = 1024;

    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-clocks-").FullName;
    private LoopbackSoundServer? _sound;
    private ApplicationRunner? _app;

    private MainController Main => _app!.Host.Get<MainController>();
    private CalibrateController Calibration => Main.CalibrateController;
    private Kelvara.Engine.AudioEngine Audio => _app!.Application.Audio;

    public void Dispose()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        _sound?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// On two sinks the calibration tab tells the clocks apart and the microphone is resampled; on one
    /// it shows them together and the frames go in as they came. A check saves the round trip; a
    /// minute's overdub of the metronome then holds every one of its clicks within a millisecond of
    /// where the metronome played it, and a check after it finds the round trip where it was.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_minute_overdub_of_the_metronome_stays_within_a_millisecond_from_end_to_end_and_the_round_trip_holds(bool twoClocks)
    {
        _sound = new LoopbackSoundServer(twoClocks);
        _sound.UseDriver("pulse");
        new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog()).SetInt(AudioDeviceSettings.PREFERENCES_BUFFER_FRAMES, BUFFER_FRAMES);
        _app = new ApplicationRunner(server, _directory);
        Assert.True(Main.Host.Platform.Audio.Microphone.IsAvailable, $"no microphone through the test server: {string.Join(Environment.NewLine, _app.Log.Lines)}");
        Assert.Contains(_app.Log.Lines, static l => l.StartsWith("Audio output: PulseAudio sink", StringComparison.Ordinal));
        Assert.True(_app.RunFramesUntil(() => Audio.InputClockDifferencePpm is not null, _toldApart), "the clocks' difference was never measured");
        if (twoClocks)
        {
            Assert.True(_app.RunFramesUntil(() => Audio.IsMicrophoneResampled, _toldApart), $"the clocks were not told apart: {Audio.InputClockDifferencePpm} ppm");
        }

        var ppm = Audio.InputClockDifferencePpm!.Value;
        output.WriteLine($"the microphone's clock runs {ppm:F1} ppm off the output's");
        if (twoClocks)
        {
            Assert.InRange(Math.Abs(ppm), 20, 2000);
        }
        else
        {
            Assert.InRange(ppm, -5, 5);
        }

        _app.RunFrames(60);
        OpenCalibrationTab();
        Assert.Contains(_app.Gui.DrawLog, static c => c.Text?.Contains(" ppm apart", StringComparison.Ordinal) == true);
        _app.Screenshot(twoClocks ? "calibration-two-clocks" : "calibration-one-clock");
        var (before, checkedAt) = Check();
        _app.ClickLabel(CalibrateSettingsMenuState.SAVE_TEXT);
        _app.RunFrames(5);
        var latency = Main.Host.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME);
        output.WriteLine($"round trip saved: {latency} frames");
        Main.MenuView.HideMenuView();
        _app.RunFrames(20);

        var dropouts = Audio.OutputDropouts + Audio.InputDropouts;
        Main.LoopController.SetLoopCount(BARS);
        Main.LoopController.ToggleMetronome();
        _app.RunFrames(30);
        var view = Main.LoopController.GetTracks().GetAt(1).Value!;
        _app.Click(view.TargetRect.Center);
        Assert.True(_app.RunFramesUntil(() => view.CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds((4 * BARS) + 20)), "the overdub did not finish");
        var overdub = ClickLandings.Samples(Main.LoopController.GetTracks().GetAt(1).Key.Clip!);
        var bar = ClickLandings.Samples(Main.Metronome.BarClip!);
        var landings = ClickLandings.Of(bar, overdub, (int)Main.Metronome.Accent, RATE);
        output.WriteLine($"overdub of {overdub.Length} frames; its clicks land {string.Join(", ", landings)} frames from the metronome's");

        Main.LoopController.ToggleMetronome();
        OpenCalibrationTab();
        var (after, checkedAgainAt) = Check();
        var growth = (after.Frames - before.Frames) / (checkedAgainAt - checkedAt);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round trip {before.Frames:F1} then {after.Frames:F1} frames, {checkedAgainAt - checkedAt:F0} s apart: it grew {growth:F2} frames a second"));

        // The server's positions say where the sound went after a stream ran dry, so the clicks must hold
        // through dropouts too (a loaded machine counts some even at large buffers).
        output.WriteLine($"dropouts during the overdub and the checks: {Audio.OutputDropouts + Audio.InputDropouts - dropouts}");
        Assert.Equal(twoClocks, Audio.IsMicrophoneResampled);
        Assert.Equal(BARS * bar.Length, overdub.Length);
        Assert.All(landings, static l => Assert.InRange(l, -MILLISECOND, MILLISECOND));
        Assert.InRange(after.Frames - before.Frames, -MILLISECOND, MILLISECOND);
    }

    private void OpenCalibrationTab()
    {
        var menu = Main.MenuView;
        _app!.Click(new(menu.HiddenMenuHeight / 2, menu.HiddenMenuHeight / 2));
        _app.RunFrames(15);
        _app.ClickLabel("Settings");
        _app.RunFrames(15);
        Assert.IsType<CalibrateSettingsMenuState>(menu.CurrentMenuState);
    }

    /// <summary>
    /// Runs the check, again when the sound dropped out during it (the streams here underrun now and then
    /// under load, and a check refuses to measure across that); returns what it heard, and when it began.
    /// </summary>
    private (LatencyCheck Check, double Seconds) Check()
    {
        for (var attempt = 1; ; attempt++)
        {
            var seconds = _app!.Host.Platform.Clock.Time;
            _app.ClickLabel(CalibrateSettingsMenuState.CHECK_TEXT);
            Assert.True(_app.RunFramesUntil(() => Calibration is { IsChecking: false, LastCheck: not null }, TimeSpan.FromSeconds(6)), "the check did not finish");
            _app.RunFrames(2);
            var check = Calibration.LastCheck!;
            if (check.DroppedOut && attempt < 3)
            {
                output.WriteLine("check: the sound dropped out; checking again");
                continue;
            }

            output.WriteLine($"check: clicks back after {string.Join(", ", check.ClickFrames.Select(static f => f.ToString("F2", CultureInfo.InvariantCulture)))} frames");
            Assert.False(check.DroppedOut, "the sound dropped out during three checks");
            Assert.True(check.Found, "the check heard no click");
            return (check, seconds);
        }
    }
}
