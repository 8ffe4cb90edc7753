using System.Diagnostics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.SystemTests.Audio;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The real window on a JACK server of the test's own (dummy driver): the application picks JACK by
/// itself because a server runs, and its ports go through jack_latent_client, which sends back what it
/// hears 1000 frames later. The microphone and the output share one cycle, so the wizard measures the
/// loopback and an overdub of the metronome lands on the frame, without retries.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class JackLoopbackTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const int LOOPBACK_FRAMES = 1000;

    private JackServer? _jack;
    private ApplicationRunner? _app;
    private Process? _loopback;
    private Process? _blocker;

    private MainController Main => _app!.Host.Get<MainController>();
    private CalibrateController Calibration => Main.CalibrateController;

    public void Dispose()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.Contains("Audio", StringComparison.Ordinal) || l.Contains("JACK", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        JackServer.End(_loopback);
        JackServer.End(_blocker);
        if (_jack is not null)
        {
            output.WriteLine(_jack.Output);
            _jack.Dispose();
        }
    }

    /// <summary>
    /// With <paramref name="xrun"/>, a client that feeds the microphone's port blocks one cycle while the
    /// overdub records: the server skips the cycles it missed, and the loop, the metronome and the
    /// recording move on by the frames the server's clock says passed.
    /// </summary>
    [Theory]
    [InlineData(48000, 64, false)]
    [InlineData(48000, 256, false)]
    [InlineData(44100, 128, false)]
    [InlineData(96000, 256, false)]
    [InlineData(48000, 64, true)]
    [InlineData(48000, 256, true)]
    public void The_wizard_measures_the_loopback_and_an_overdub_of_the_metronome_lands_within_a_frame(int rate, int period, bool xrun)
    {
        Start(rate, period);
        if (xrun)
        {
            StartBlocker();
        }

        var latency = CalibrateThroughTheWizard();
        var ports = _app!.Application.Audio.PortLatency ?? throw new InvalidOperationException("no port latencies on JACK");
        output.WriteLine($"port latencies: capture {ports.CaptureMin}-{ports.CaptureMax}, playback {ports.PlaybackMin}-{ports.PlaybackMax}");

        // The loopback's frames, and the period the graph's feedback adds (its cycle reads what the last one wrote).
        Assert.InRange(latency + ports.RoundTrip, LOOPBACK_FRAMES + period - 1, LOOPBACK_FRAMES + period + 1);

        var audio = _app.Application.Audio;
        var skipped = audio.SkippedFrames;
        var before = audio.ServerOffset;
        var landings = OverdubTheMetronome(1, xrun ? ForceXrunBetweenClicks : () => { });

        // The loop moved on over the frames the server passed: it stands where it stood against the server's clock.
        var after = audio.ServerOffset;
        output.WriteLine($"the mixer against the server's frame time: {before} frames before, {after} after");
        Assert.NotNull(before);
        Assert.Equal(before, after);
        Assert.All(landings, static l => Assert.InRange(l, -1, 1));
        if (xrun)
        {
            output.WriteLine($"after the xrun: {audio.StatusMessage}; {audio.SkippedFrames - skipped} frames skipped");
            Assert.Contains("xruns", audio.StatusMessage, StringComparison.Ordinal);
            Assert.True(audio.SkippedFrames > skipped, "the blocked cycle skipped no frames");
        }

        // The process callback ran every cycle, the wizard's and the overdub's too, without allocating.
        var device = _app.Application.Jack?.Device ?? throw new InvalidOperationException("no JACK device");
        output.WriteLine($"JACK callback: {device.CycleTimes.Report()}");
        Assert.Equal(0, device.CycleTimes.AllocatedBytes);

        // The calibration tab shows the ports' ranges beside the round trip.
        OpenCalibrationTab();
        var text = CalibrateSettingsMenuState.DevicesText(Main.MenuView);
        Assert.Contains("Ports report: capture 0, playback 0 frames", text);
        Assert.NotNull(_app.Gui.FindText(text));
        _app.Screenshot($"jack-calibration-{rate}-{period}");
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

    private void Start(int rate, int period)
    {
        _jack = new JackServer(rate, period);
        _app = new ApplicationRunner(server, keepCalibrationWizard: true);
        var audio = _app.Application.Audio;
        Assert.Equal(rate, audio.OutputSampleRate);
        Assert.StartsWith($"JACK, {period} frames", audio.StatusMessage, StringComparison.Ordinal);
        Assert.True(audio.Microphone.IsAvailable, string.Join(Environment.NewLine, _app.Log.Lines));

        // Connected to the physical ports as it started, with their latencies (the dummy driver's: a period
        // to capture, two to play); the loopback takes their place.
        Assert.Contains("system:playback_1", _jack.Connections("Kelvara:out_1"));
        Assert.Contains("system:capture_1", _jack.Connections("Kelvara:in_1"));
        Assert.Equal(new DuplexLatency(period, period, 2 * period, 2 * period), audio.PortLatency);
        _loopback = _jack.Start("jack_latent_client", LOOPBACK_FRAMES.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _jack.WaitForPort("latent:input");
        _jack.Run("jack_disconnect", "Kelvara:out_1", "system:playback_1");
        _jack.Run("jack_disconnect", "system:capture_1", "Kelvara:in_1");
        _jack.Run("jack_connect", "Kelvara:out_1", "latent:input");
        _jack.Run("jack_connect", "latent:output", "Kelvara:in_1");
        _app.RunFrames(30);
    }

    /// <summary>The first start through to the main screen; returns the saved latency.</summary>
    private int CalibrateThroughTheWizard()
    {
        var menu = Main.MenuView;
        Assert.IsType<CalibrateIntroductionState>(menu.CurrentMenuState);
        _app!.ClickLabel("Continue");
        _app.RunFrames(10);
        _app.ClickLabel("Start calibrating");
        Assert.True(_app.RunFramesUntil(() => menu.CurrentMenuState is CalibrateWaitState, TimeSpan.FromSeconds(2)));
        Assert.True(_app.RunFramesUntil(() => menu.CurrentMenuState is CalibrateAdjustState, TimeSpan.FromSeconds(6)), "the clicks did not finish playing");
        _app.RunFrames(30);
        Assert.False(Calibration.CalibrationDroppedOut, "the sound dropped out during the calibration");
        var measured = Calibration.Measurement ?? throw new InvalidOperationException("the run ended without a measurement");
        Assert.True(measured.Found, $"no click found; peak {measured.PeakToNoise:F1} times the spread");
        output.WriteLine($"measured round trip: {measured.Frames:F2} frames");

        var latency = measured.Timesamples;
        Assert.Equal(latency, Main.Host.Platform.Preferences.GetInt(CalibrateController.PREFERENCES_CALIBRATION_TIME));
        _app.ClickLabel(CalibrateAdjustState.FINISH_TEXT);
        _app.RunFrames(20);
        Assert.False(menu.IsMenuExpanded);
        return latency;
    }

    private void StartBlocker()
    {
        // Debian's own python3, which has the package python3-jack-client.
        _blocker = _jack!.Start(new ProcessStartInfo("/usr/bin/python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true }, Path.Combine(AppContext.BaseDirectory, "Audio", "jack_blocker.py"), "Kelvara:in_1");
        var ready = _blocker.StandardOutput.ReadLine();
        Assert.True(ready == "ready", $"the blocking JACK client did not start (it needs the Debian package python3-jack-client): {(ready is null ? _blocker.StandardError.ReadToEnd() : ready)}");
        _app!.RunFrames(30);
    }

    /// <summary>Blocks the blocker's next cycle for 20 ms, a third of a beat after a click, so that the frames lost hold no click.</summary>
    private void ForceXrunBetweenClicks()
    {
        var beat = Main.Metronome.GetNumberOfSamples() / (int)Main.Metronome.Accent;
        Assert.True(_app!.RunFramesUntil(() => Main.Metronome.GetTimesamplesPosition() % beat is var p && p > beat / 4 && p < beat / 3, TimeSpan.FromSeconds(5)));
        _blocker!.StandardInput.WriteLine("20");
        var answer = _blocker.StandardOutput.ReadLineAsync();
        Assert.True(_app.RunFramesUntil(() => answer.IsCompleted, TimeSpan.FromSeconds(5)), "the blocker did not block");
    }

    /// <summary>Records one bar of the audible metronome into the track; returns where its clicks land against the metronome's.</summary>
    private int[] OverdubTheMetronome(int track, Action whileRecording)
    {
        Main.LoopController.ToggleMetronome();
        _app!.RunFrames(30);
        var view = Main.LoopController.GetTracks().GetAt(track).Value!;
        _app.Click(view.TargetRect.Center);
        Assert.True(_app.RunFramesUntil(() => view.CurrentTrackState is not NormalTrackState, TimeSpan.FromSeconds(5)), "the overdub did not start");
        whileRecording();
        Assert.True(_app.RunFramesUntil(() => view.CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(10)), "the overdub did not finish");
        var overdub = ClickLandings.Samples(Main.LoopController.GetTracks().GetAt(track).Key.Clip!);
        var bar = ClickLandings.Samples(Main.Metronome.BarClip!);
        Assert.Equal(bar.Length, overdub.Length);
        var landings = ClickLandings.Of(bar, overdub, (int)Main.Metronome.Accent, _app.Application.Audio.OutputSampleRate);
        output.WriteLine($"overdub of the metronome: its clicks land {string.Join(", ", landings)} frames from the metronome's");
        return landings;
    }
}
