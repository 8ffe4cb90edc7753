using System.Globalization;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Desktop.Audio;
using Kelvara.SystemTests.Audio;
using Kelvara.SystemTests.Host;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The first start in the real window with real audio: the clicks go out to a sound server's null sink
/// and come back through its monitor as the microphone, so the wizard measures a real round trip by
/// itself, and the check on the calibration tab hears its clicks come back.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class CalibrationLoopbackTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 48000;
    private const float THRESHOLD = 0.3f;
    private const int MILLISECOND = RATE / 1000;
    private const string SERVER = "server";
    private const string PROGRAM = "program";

    // On a loaded machine the sound server may drop out under a run; the screens then ask to go again.
    private const int ATTEMPTS = 3;

    // Within a sample, and the hundredths that the fit around the peak adds.
    private const double AGREEING = 1.05;

    private LoopbackSoundServer? _sound;
    private ApplicationRunner? _app;

    private MainController Main => _app!.Host.Get<MainController>();
    private CalibrateController Calibration => Main.CalibrateController;

    public void Dispose() => EndRun();

    [Fact]
    public void The_wizard_measures_the_round_trip_by_itself_and_the_check_hears_its_clicks_back()
    {
        var latency = CalibrateThroughTheWizard();
        OpenCalibrationTab();
        _app!.Screenshot("calibration-settings");

        Check();
        Assert.NotNull(_app.Gui.FindText(CalibrateSettingsMenuState.ResultText(Calibration, latency, RATE)));
        _app.Screenshot("calibration-check");
    }

    /// <summary>
    /// The round trip as it holds for recordings: an overdub lands on the beat, and the check finds the
    /// same figure each time and for each of its clicks. Through SDL's alsa driver the output asks for
    /// its blocks in bursts ahead of what it plays, and the sound server shifts when it delivers the
    /// microphone's; neither may move where a recording begins.
    /// </summary>
    [Fact]
    public void After_the_calibration_an_overdub_of_the_metronome_lands_within_a_millisecond_and_two_checks_agree_to_a_sample()
    {
        for (var run = 1; ; run++)
        {
            var latency = CalibrateThroughTheWizard();
            var dropouts = Dropouts();

            Main.LoopController.ToggleMetronome();
            _app!.RunFrames(30);
            var (bar, overdub, landings) = OverdubTheMetronome();

            OpenCalibrationTab();
            var (first, second, moved) = TwoChecksInARow();

            // A dropout moves the sound against the counted frames by what its count missed, so one since
            // the calibration leaves the calibration nothing to answer for: the run starts over.
            foreach (var line in _app.Log.Lines.Where(static l => l.StartsWith("Audio dropouts", StringComparison.Ordinal)))
            {
                output.WriteLine(line);
            }

            if (Dropouts() != dropouts && run < ATTEMPTS)
            {
                output.WriteLine($"run {run}: the sound dropped out after the calibration; starting over");
                EndRun();
                continue;
            }

            Assert.Equal(bar.Length, overdub.Length);
            Assert.All(landings, static l => Assert.InRange(l, -MILLISECOND, MILLISECOND));

            Assert.InRange(second.Frames - first.Frames, -AGREEING, AGREEING);
            Assert.InRange(first.ClickFrames.Max() - first.ClickFrames.Min(), 0, 1);

            // A sound server that moved the sound since the calibration leaves nothing for the check to confirm.
            if (moved)
            {
                output.WriteLine("the sound moved during the checks: the check is not compared with the calibration");
            }
            else
            {
                Assert.InRange(first.WorstOffsetFrom(latency), 0, MILLISECOND);
            }

            return;
        }
    }

    /// <summary>
    /// A sound server that stalled for a while moves the sound against the frames the loop counts. Through
    /// SDL's alsa driver that is inferred: the timing is taken again from the devices as they run after it,
    /// and the next overdub lands where the calibration says, give or take what the sound server's delivery
    /// shifts by (up to two blocks), never a stall's worth off. Through the PulseAudio streams the server
    /// says where the sound is, and the overdub of the very next bar lands within a millisecond, also
    /// after a stall of the program itself (all its threads, the audio ones too).
    /// </summary>
    [Theory]
    [InlineData("alsa", SERVER, 100)]
    [InlineData("alsa", SERVER, 1000)]
    [InlineData("pulse", SERVER, 100)]
    [InlineData("pulse", SERVER, 1000)]
    [InlineData("pulse", PROGRAM, 100)]
    [InlineData("alsa", PROGRAM, 100)]
    public void After_a_stall_the_timing_is_taken_again_and_an_overdub_lands_on_the_beat(string driver, string stopped, int milliseconds)
    {
        CalibrateThroughTheWizard(driver);
        Main.LoopController.ToggleMetronome();
        _app!.RunFrames(30);
        var dropouts = Dropouts();
        if (stopped == SERVER)
        {
            _sound!.Pause(TimeSpan.FromMilliseconds(milliseconds));
        }
        else
        {
            ProgramPause.Stop(TimeSpan.FromMilliseconds(milliseconds));
        }

        Assert.True(_app.RunFramesUntil(() => Main.Host.Platform.Audio.StatusMessage == "Audio dropped out: timing re-taken", TimeSpan.FromSeconds(3)), "no dropout was told");
        output.WriteLine($"dropouts counted over the stall: {Dropouts() - dropouts}");

        // Inferred, the timing is taken again over the seconds after the stall; told by the server, it
        // holds for the very next bar.
        if (driver != AudioBackendChoice.PULSE)
        {
            _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(8));
        }

        var (bar, overdub, landings) = OverdubTheMetronome();

        Assert.Equal(bar.Length, overdub.Length);
        if (_app.Application.Pulse is { } pulse)
        {
            Assert.Equal(0, pulse.Output!.AllocatedBytes + pulse.Input!.AllocatedBytes);
        }

        var shift = driver == AudioBackendChoice.PULSE ? MILLISECOND : (2 * Main.Host.Platform.Audio.BufferFrames) + MILLISECOND;
        Assert.All(landings, l => Assert.InRange(l, -shift, shift));
    }

    /// <summary>Reports what the run's log says of the audio and ends the application and its sound server.</summary>
    private void EndRun()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal) || l.Contains("atency", StringComparison.Ordinal) || l.StartsWith("Calibration", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        _sound?.Dispose();
        _app = null;
        _sound = null;
    }

    private long Dropouts() => _app!.Application.Audio.OutputDropouts + _app.Application.Audio.InputDropouts;

    /// <summary>The first start through to the main screen, replaying when the sound dropped out; returns the saved latency.</summary>
    private int CalibrateThroughTheWizard(string driver = "alsa")
    {
        _sound = new LoopbackSoundServer();
        _sound.UseDriver(driver);
        _app = new ApplicationRunner(server, keepCalibrationWizard: true);
        var menu = Main.MenuView;
        Assert.True(Main.Host.Platform.Audio.Microphone.IsAvailable, $"no microphone through the test server: {string.Join(Environment.NewLine, _app.Log.Lines)}");

        // The first streams on an idle null sink stall for about two seconds.
        Assert.False(_app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(4)));
        Assert.IsType<CalibrateIntroductionState>(menu.CurrentMenuState);
        _app.ClickLabel("Continue");
        _app.RunFrames(10);
        for (var attempt = 1; ; attempt++)
        {
            _app.ClickLabel("Start calibrating");
            Assert.True(_app.RunFramesUntil(() => menu.CurrentMenuState is CalibrateWaitState, TimeSpan.FromSeconds(2)));
            Assert.True(_app.RunFramesUntil(() => menu.CurrentMenuState is CalibrateAdjustState, TimeSpan.FromSeconds(6)), "the clicks did not finish playing");
            _app.RunFrames(30);
            if (!Calibration.CalibrationDroppedOut || attempt == ATTEMPTS)
            {
                break;
            }

            Assert.NotNull(_app.Gui.FindText(CalibrateAdjustState.DROPPED_OUT_TEXT));
            output.WriteLine($"calibration {attempt}: the sound dropped out; replaying");
            _app.Click(ReplayButton());
            _app.RunFrames(10);
        }

        _app.Screenshot("calibration-adjust");
        Assert.False(Calibration.CalibrationDroppedOut, $"the sound dropped out in each of {ATTEMPTS} runs");
        var measured = Calibration.Measurement ?? throw new InvalidOperationException("the run ended without a measurement");
        var recording = ClickLandings.Samples(Calibration.CalibrateTargetTrack!.Clip!);
        Assert.True(measured.Found, $"no click found; peak {measured.PeakToNoise:F1} times the spread; loud frames: {string.Join(", ", LoudStretches(recording))}");
        output.WriteLine($"measured round trip: {measured.Frames:F2} frames ({measured.Milliseconds(RATE):F2} ms) in a recording of {recording.Length} frames");

        // The figure agrees with where each recorded click begins.
        Assert.InRange(measured.Frames, 1, RATE / 2);
        var clickOnset = Onset(ClickLandings.Samples(Calibration.CalibrateSourceTrack!.Clip!), RATE) - RATE;
        Assert.InRange(Onset(recording, RATE) - RATE - clickOnset - measured.Frames, -2, 2);
        Assert.InRange(Onset(recording, 2 * RATE) - (2 * RATE) - clickOnset - measured.Frames, -2, 2);

        // Saved without a drag; the screen shows it, and the way on is open.
        var latency = measured.Timesamples;
        Assert.Equal(latency, Main.Host.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
        Assert.NotNull(_app.Gui.FindText(CalibrateAdjustState.MeasuredText(measured.Frames, RATE)));
        _app.ClickLabel(CalibrateAdjustState.FINISH_TEXT);
        _app.RunFrames(20);
        Assert.False(menu.IsMenuExpanded);
        Assert.NotNull(_app.Gui.FindText("Start recording"));
        return latency;
    }

    /// <summary>
    /// Records one bar of the audible metronome into a track, into the next when the sound server moved
    /// the sound within the recording (its clicks then land more than a millisecond apart from each
    /// other, which no offset of where the recording begins can do, while a delivery's jitter moves them
    /// by a few frames); returns the bar, the recording and where its clicks land.
    /// </summary>
    private (float[] Bar, float[] Overdub, int[] Landings) OverdubTheMetronome()
    {
        for (var attempt = 1; ; attempt++)
        {
            var view = Main.LoopController.GetTracks().GetAt(attempt).Value!;
            _app!.Click(view.TargetRect.Center);
            Assert.True(_app.RunFramesUntil(() => view.CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(10)), "the overdub did not finish");
            var overdub = ClickLandings.Samples(Main.LoopController.GetTracks().GetAt(attempt).Key.Clip!);
            var bar = ClickLandings.Samples(Main.Metronome.BarClip!);
            var landings = ClickLandings.Of(bar, overdub, (int)Main.Metronome.Accent, RATE);
            output.WriteLine($"overdub of the metronome: {overdub.Length} frames; its clicks land {string.Join(", ", landings)} frames from the metronome's");
            if (landings.Max() - landings.Min() <= MILLISECOND || attempt == ATTEMPTS)
            {
                return (bar, overdub, landings);
            }

            output.WriteLine("the sound moved within the recording; recording again");
        }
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
    /// Checks until two checks in a row heard their clicks equally far back. The sound server may move
    /// the sound by part of a block without telling, between checks or within one; the app cannot know,
    /// and a check then says how far overdubs land off. Returns the last two, and whether the sound moved.
    /// </summary>
    private (LatencyCheck First, LatencyCheck Second, bool Moved) TwoChecksInARow()
    {
        var (first, moved) = Check();
        for (var attempt = 1; ; attempt++)
        {
            var (second, movedWithin) = Check();
            moved |= movedWithin;
            if (Math.Abs(second.Frames - first.Frames) <= AGREEING || attempt == ATTEMPTS)
            {
                return (first, second, moved);
            }

            output.WriteLine("the sound moved between the checks; checking again");
            (first, moved) = (second, true);
        }
    }

    /// <summary>Runs the check, again when the sound dropped out or moved within it or a click did not come back; returns what it heard, and whether it moved.</summary>
    private (LatencyCheck Check, bool Moved) Check()
    {
        var movedBefore = false;
        for (var attempt = 1; ; attempt++)
        {
            _app!.ClickLabel(CalibrateSettingsMenuState.CHECK_TEXT);
            Assert.True(_app.RunFramesUntil(() => Calibration is { IsChecking: false, LastCheck: not null }, TimeSpan.FromSeconds(6)), "the check did not finish");
            _app.RunFrames(2);
            var check = Calibration.LastCheck!;
            output.WriteLine($"check: clicks back after {string.Join(", ", check.ClickFrames.Select(static f => f.ToString("F2", CultureInfo.InvariantCulture)))} frames; \"{CalibrateSettingsMenuState.ResultText(Calibration, Calibration.SavedTimesamples, RATE)}\"");
            // Clicks heard apart from each other, or one not heard though no dropout was counted: the sound
            // server moved the sound within the check (which then measured nothing when it moved by over a millisecond).
            var moved = check.Heard && (check.ClickFrames.Max() - check.ClickFrames.Min() > 1 || check.ClickFrames.Count < 4);
            if ((!check.DroppedOut && !moved) || attempt == ATTEMPTS)
            {
                Assert.False(check.DroppedOut, $"the sound dropped out in each of {ATTEMPTS} checks");
                Assert.True(check.Found, "the check heard no click");
                Assert.Equal(4, check.ClickFrames.Count);
                return (check, movedBefore || moved);
            }

            movedBefore |= moved;
        }
    }

    private System.Numerics.Vector2 ReplayButton()
    {
        var menu = Main.MenuView;
        var content = menu.RenderRect.Height - menu.HiddenMenuHeight;
        return new(menu.RenderRect.Width / 2, menu.HiddenMenuHeight + (0.53f * content) + (content / 14));
    }

    private static IEnumerable<int> LoudStretches(float[] samples)
        => Enumerable.Range(0, samples.Length).Where(i => Math.Abs(samples[i]) > THRESHOLD && (i == 0 || Math.Abs(samples[i - 1]) <= THRESHOLD)).Take(10);

    /// <summary>The first loud frame within half a second either side of where a click was played.</summary>
    private static int Onset(float[] samples, int played)
    {
        var onset = Array.FindIndex(samples, played - (RATE / 2), RATE, static s => Math.Abs(s) > THRESHOLD);
        Assert.True(onset >= 0, $"the click played at frame {played} did not come back; loud frames: {string.Join(", ", LoudStretches(samples))}");
        return onset;
    }
}
