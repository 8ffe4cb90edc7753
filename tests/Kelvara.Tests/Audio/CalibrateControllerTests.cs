/*
 * Runs the latency calibration and the latency check of a headless app in virtual time and
 * compares the frames they report with the delay of a loopback microphone. Every test builds its
 * app through Start, which can store a latency in a fresh data directory before the app opens on
 * it. RunCalibration and RunCheck start a run, advance the app past its end and hand back the
 * result. Other tests drive the controller directly, to change something in the middle of a run or
 * to try a start that must be refused.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Tests.Scenarios;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Audio;

public sealed class CalibrateControllerTests : IDisposable
{
    private readonly List<HeadlessApp> _apps = [];
    private readonly List<string> _directories = [];

    public void Dispose()
    {
        // HeadlessPlatform deletes only a directory it made itself, so those from Start are
        // deleted here, after the apps that work in them have closed.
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
        // The first sound may come up to 48 frames after the second, a millisecond at 48000,
        // because a click need not pass the 0.01 threshold on its very first frame.
        Assert.InRange(loud[0], rate, rate + 48);
        // Searching from one and a half seconds on skips the tail of the first click, so the frame
        // found is where the second one starts.
        Assert.InRange(loud.First(i => i > rate + (rate / 2)), 2 * rate, (2 * rate) + 48);
        // No sound may lie outside the 1000 frames from each click's start: at 48000 that leaves
        // 48000 to 48999 and 96000 to 96999.
        Assert.All(loud, i => Assert.True(i - rate is >= 0 and < 1000 || i - (2 * rate) is >= 0 and < 1000, $"sound at frame {i}"));
    }

    [Fact]
    public void A_run_started_on_the_wizard_records_the_clip_raw_and_saves_the_round_trip_it_finds()
    {
        // The stored 777 differs from the loopback's 1000 frames, so a result that merely repeated
        // the stored latency, or was shifted by it, would fail below.
        var app = Start(48000, latency: 777, microphone: p => new LoopbackMicrophone(p, 1000));
        var calibration = app.Main.CalibrateController;
        app.Main.MenuView.CurrentMenuState = new CalibrateStartState();
        app.Main.MenuView.ExpandMenuView();
        app.Run(0.2);

        app.ClickLabel("Start calibrating");
        Assert.True(calibration.IsCalibrating);
        Assert.Equal(RecordingState.CALIBRATE, app.Main.AudioRecorder.CurrentRecordingState);
        // Goes frame by frame and stops at the first frame in which the clip no longer plays, so
        // the asserts that follow also require the controller to have ended the run by that frame.
        while (calibration.CalibrateSourceTrack!.IsPlaying)
        {
            app.Frame();
        }

        Assert.False(calibration.IsCalibrating);
        Assert.Equal(RecordingState.NOTHING, app.Main.AudioRecorder.CurrentRecordingState);
        var target = calibration.CalibrateTargetTrack!;
        var recording = new float[target.GetNumberOfSamples()];
        target.Clip!.GetData(recording, 0);

        // Raw: the stored latency does not move the start, so the first click sits where it was heard.
        Assert.Equal(48000 + 1000, Array.FindIndex(recording, static s => Math.Abs(s) > 0.05f));
        Assert.True(calibration.Measurement!.Value.Found);
        // The measurement carries fractions of a frame and is held to a tenth of one; the figure
        // kept and stored below is in whole frames.
        Assert.Equal(1000, calibration.Measurement.Value.Frames, 0.1);
        Assert.Equal(1000, calibration.CalibratedTimesamples);
        Assert.Equal(1000, app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
    }

    /// <summary>
    /// A millisecond is 48 frames at 48000. With a round trip of 1000, a saved 1040 is 40 off and
    /// stands, while 900 and 1100 are 100 off and bring an offer.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(1040, false)]
    [InlineData(900, true)]
    [InlineData(1100, true)]
    public void A_check_hears_its_four_clicks_and_offers_the_new_figure_only_when_it_is_a_millisecond_off(int saved, bool offered)
    {
        var app = Start(48000, latency: saved, microphone: p => new LoopbackMicrophone(p, 1000));
        var calibration = app.Main.CalibrateController;
        var bufferFrames = app.Platform.Audio.BufferFrames;

        var check = RunCheck(app);

        Assert.True(check.Found);
        Assert.Equal(4, check.ClickFrames.Count);
        // The clicks come out at the loopback's delay whichever latency is saved, so the check can
        // judge the saved figure.
        Assert.All(check.ClickFrames, static f => Assert.Equal(1000, f, 0.1));
        Assert.Equal(offered, CalibrateSettingsMenuState.OffersNewLatency(check, saved, 48000));
        Assert.Equal(saved, calibration.SavedTimesamples);

        // A confirmed latency now holds for these devices; one that is off does not yet.
        var preferences = app.Platform.Platform.Preferences;
        Assert.Equal(offered ? 0 : bufferFrames, preferences.GetInt(CalibrateController.PREFERENCES_CALIBRATION_BUFFER));
        // Saving takes the measured figure even when none was offered: a saved 1040, confirmed and
        // left alone by the check, becomes 1000 here.
        calibration.SaveCheckedTimesamples();
        Assert.Equal(1000, calibration.SavedTimesamples);
        Assert.Equal(bufferFrames, preferences.GetInt(CalibrateController.PREFERENCES_CALIBRATION_BUFFER));
        Assert.Equal(app.Platform.Audio.InputDescription, preferences.GetString(CalibrateController.PREFERENCES_CALIBRATION_INPUT));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_check_with_the_metronome_audible_still_finds_its_own_clicks(int beatSound)
    {
        var app = Start(48000, latency: 1500, microphone: p => new LoopbackMicrophone(p, 1500));
        app.Metronome.BeatAudioClipIndex = beatSound;
        app.Loop.ToggleMetronome();
        // The metronome is already sounding when the check starts, so its beats could be taken for
        // clicks if they were still heard.
        app.Run(0.7);

        var check = RunCheck(app);

        Assert.Equal(4, check.ClickFrames.Count);
        Assert.All(check.ClickFrames, static f => Assert.Equal(1500, f, 1.0));
    }

    /// <summary>
    /// A loud loop (noise on a track, the metronome) would bury the clicks: while they play nothing else
    /// is heard, and the loop plays on in time, heard again in its place once the run is over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_while_the_loop_plays_hears_its_clicks_alone_and_the_loop_comes_back_in_place(bool calibrating)
    {
        var app = Start(48000, latency: 1000, microphone: p => new LoopbackMicrophone(p, 1000));
        var calibration = app.Main.CalibrateController;
        var track = app.Tracks[0];
        var random = new Random(2);
        // As long as the metronome's loop and seeded the same in every run, so the track can be
        // synced with it and a failure comes back.
        var noise = new SampleClip("noise", app.Metronome.GetNumberOfSamples(), 1, 48000);
        noise.SetData([.. Enumerable.Range(0, noise.Samples).Select(_ => (float)(random.NextDouble() - 0.5))], 0);
        track.Clip = noise;
        track.Play();
        app.Loop.SyncTrackWithMetronome(track);
        app.Loop.ToggleMetronome();
        app.Run(0.5);
        var heard = app.Platform.Output.Recording!;
        var before = heard.Count;

        // The var pattern always matches; it only names the check inside the expression, so the
        // default branch is never reached.
        var (frames, found) = calibrating ? RunCalibration(app) : (RunCheck(app) is var check ? (check.Frames, check.Found) : default);

        Assert.True(found);
        Assert.Equal(1000, frames, 0.1);

        // Of what played during the run, only the clicks sounded.
        var clicks = new float[calibration.CalibrateSourceTrack!.GetNumberOfSamples()];
        calibration.CalibrateSourceTrack.Clip!.GetData(clicks, 0);
        // The output is stereo, so the clip's frames take twice as many samples, and halving the
        // count of non-zero ones gives frames again. More sounding frames than the clip itself has
        // would mean that the loop leaked through.
        Assert.InRange(heard.Skip(before).Take(2 * clicks.Length).Count(static sample => sample != 0) / 2, 1, clicks.Count(static sample => sample != 0));
        var loop = (int)app.Loop.GetTimesamplePositionInLoop();
        // The loop's position wrapped to the clip's length is where the track must be, which holds
        // only if it kept moving while it was not heard.
        Assert.Equal(loop % noise.Samples, track.GetTimeSample());
        var after = heard.Count;
        app.Run(0.1);
        Assert.Contains(heard.Skip(after), static sample => Math.Abs(sample) > 0.3f);
    }

    /// <summary>Clicks that came back at different times heard the sound move: the check measured nothing and offers nothing.</summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(200, false)]
    public void A_check_whose_clicks_disagree_by_more_than_a_millisecond_measures_nothing(int growth, bool measured)
    {
        // Start builds the microphone through the callback, so the test catches it here to change
        // its delay during the run.
        LoopbackMicrophone? microphone = null;
        var app = Start(48000, latency: 1500, microphone: p => microphone = new LoopbackMicrophone(p, 1000));
        var calibration = app.Main.CalibrateController;
        calibration.StartChecking();
        app.Run(1.1);
        // Clicks from here on return later than those before: 30 frames are 0.6 ms and still
        // agree, 200 are over 4 ms and do not.
        microphone!.DelayFrames += growth;
        // With the 1.1 seconds above this makes CHECK_SECONDS + 0.2, as long as RunCheck waits.
        app.Run(CalibrateController.CHECK_SECONDS - 0.9);

        var check = calibration.LastCheck!;
        Assert.Equal(4, check.ClickFrames.Count);
        Assert.Equal(measured, check.Found);
        var text = CalibrateSettingsMenuState.ResultText(calibration, 1500, 48000);
        Assert.Equal(measured, text != CalibrateSettingsMenuState.NOT_MEASURED_TEXT);
        calibration.SaveCheckedTimesamples();
        // A check that measured nothing leaves the saved 1500 as it was, even when asked to save.
        Assert.Equal(measured ? check.Timesamples : 1500, calibration.SavedTimesamples);
    }

    /// <summary>A microphone on a clock of its own runs off the output's: the calibration tab says by how much, once it can tell.</summary>
    [Theory]
    [InlineData(48000, 0)]
    [InlineData(48007, 146)]
    [InlineData(48022, 458)]
    public void The_calibration_tab_says_how_far_apart_the_two_clocks_run(int microphoneRate, int ppm)
    {
        var app = Start(48000, microphoneRate: microphoneRate);
        // Nothing has run yet, so the difference is unknown, which is null and an empty text
        // rather than zero.
        Assert.Null(app.Platform.Audio.InputClockDifferencePpm);
        Assert.Equal("", CalibrateSettingsMenuState.ClocksText(app.Platform.Audio.InputClockDifferencePpm));

        app.Run(40);

        var measured = app.Platform.Audio.InputClockDifferencePpm;
        Assert.NotNull(measured);
        // The expected figure is the rate's excess over 48000 in millionths: 7 / 48000 is 146 and
        // 22 / 48000 is 458. At 146 ppm the clocks drift 280 frames apart in the 40 seconds.
        Assert.InRange(measured.Value, ppm - 10, ppm + 10);
        app.Main.MenuView.CurrentMenuState = new CalibrateSettingsMenuState();
        app.Main.MenuView.ExpandMenuView();
        app.Run(0.5);
        Assert.Contains(app.Platform.Gui.DrawLog, call => call.Text?.EndsWith(CalibrateSettingsMenuState.ClocksText(measured), StringComparison.Ordinal) == true);
    }

    [Fact]
    public void A_check_that_hears_nothing_says_so_and_saves_nothing()
    {
        // No loopback is passed in, so the clicks that are played never come back to the
        // microphone.
        var app = Start(48000, latency: 1000);
        var calibration = app.Main.CalibrateController;

        var check = RunCheck(app);

        Assert.False(check.Found);
        calibration.SaveCheckedTimesamples();
        Assert.Equal(1000, calibration.SavedTimesamples);
        Assert.False(app.Platform.Platform.Preferences.HasKey(CalibrateController.PREFERENCES_CALIBRATION_OUTPUT));
    }

    [Fact]
    public void Neither_a_calibration_nor_a_check_takes_the_recorder_from_a_recording_under_way()
    {
        var app = Start(48000, latency: 1000);
        var calibration = app.Main.CalibrateController;
        app.Main.AudioRecorder.StartRecording(0, RecordingState.SESSION, enableLiveWaveform: false, rawRecording: false);

        // Both calls must return without effect while the session recording holds the recorder:
        // neither flag is set and the recorder's state stays SESSION.
        calibration.StartChecking();
        calibration.StartCalibrating();

        Assert.False(calibration.IsCalibrating);
        Assert.False(calibration.IsChecking);
        Assert.Equal(RecordingState.SESSION, app.Main.AudioRecorder.CurrentRecordingState);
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
        // Setting the value changes only the working figure; IsCalibrated follows what has been
        // saved.
        Assert.False(calibration.IsCalibrated);
        calibration.SaveCalibratedTimesamples();
        Assert.True(calibration.IsCalibrated);
        // Zero stands for no calibration, so saving it takes the calibrated state back.
        calibration.CalibratedTimesamples = 0;
        calibration.SaveCalibratedTimesamples();
        Assert.False(calibration.IsCalibrated);
    }

    [Fact]
    public void A_calibrated_device_opens_on_the_main_screen_with_its_stored_latency()
    {
        // The wizard is left enabled by Start, so it is the stored latency that must keep the menu
        // closed.
        var app = Start(48000, latency: 1500);

        Assert.False(app.Main.MenuView.IsMenuExpanded);
        Assert.Null(app.Main.MenuView.CurrentMenuState);
        Assert.Equal(1500, app.Main.CalibrateController.CalibratedTimesamples);
    }

    private static (double Frames, bool Found) RunCalibration(HeadlessApp app)
    {
        var calibration = app.Main.CalibrateController;
        calibration.StartCalibrating();
        Assert.True(calibration.IsCalibrating);
        // The click clip lasts three seconds; the extra 0.2 lets the controller finish and
        // measure.
        app.Run(3.2);
        Assert.False(calibration.IsCalibrating);
        return (calibration.Measurement!.Value.Frames, calibration.Measurement.Value.Found);
    }

    /// <summary>
    /// Returns the finished check whether or not it found a latency; callers assert Found where it
    /// matters.
    /// </summary>
    private static LatencyCheck RunCheck(HeadlessApp app)
    {
        var calibration = app.Main.CalibrateController;
        calibration.StartChecking();
        Assert.True(calibration.IsChecking);
        app.Run(CalibrateController.CHECK_SECONDS + 0.2);
        Assert.False(calibration.IsChecking);
        return calibration.LastCheck!;
    }

    private HeadlessApp Start(int rate, int latency = 0, Func<HeadlessPlatform, IAudioInputDevice>? microphone = null, int? microphoneRate = null)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-calibration-").FullName;
        _directories.Add(directory);
        // Zero means a device never calibrated: nothing is written, so the app finds no stored
        // latency.
        if (latency != 0)
        {
            // Must come before the app is built, and under the file name HeadlessPlatform reads,
            // or the app would open without this latency.
            new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, latency);
        }

        var app = new HeadlessApp(540, 960, sampleRate: rate, dataDirectory: directory, keepCalibrationWizard: true, microphone: microphone, microphoneRate: microphoneRate);
        _apps.Add(app);
        return app;
    }
}
