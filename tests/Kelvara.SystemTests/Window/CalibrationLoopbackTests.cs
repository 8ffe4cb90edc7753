using System.Numerics;
using Kelvara.Core;
using Kelvara.SystemTests.Audio;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The first start in the real window with real audio: the clicks go out to a sound server's null sink
/// and come back through its monitor as the microphone, so the wizard's recording shows a real round trip.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class CalibrationLoopbackTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 48000;
    private const float THRESHOLD = 0.3f;

    // Within one run a played frame comes back at a constant offset; a recording that loses, doubles or
    // reads ahead of captured frames moves the second click by hundreds of frames or loses it.
    private const int CLICK_AGREEMENT = RATE / 100;

    private LoopbackSoundServer? _sound;
    private ApplicationRunner? _app;

    public void Dispose()
    {
        _app?.Dispose();
        _sound?.Dispose();
    }

    [Fact]
    public void The_wizard_records_the_clicks_back_through_the_sound_server_and_keeps_the_dragged_latency()
    {
        _sound = new LoopbackSoundServer();

        _app = new ApplicationRunner(server, keepCalibrationWizard: true);
        var main = _app.Host.Get<MainController>();
        Assert.True(main.Host.Platform.Audio.Microphone.IsAvailable, $"no microphone through the test server: {string.Join(Environment.NewLine, _app.Log.Lines)}");

        // The first streams on an idle null sink stall for about two seconds.
        Assert.False(_app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(4)));
        Assert.IsType<CalibrateIntroductionState>(main.MenuView.CurrentMenuState);
        _app.Screenshot("calibration-introduction");
        _app.ClickLabel("Continue");
        _app.RunFrames(10);
        _app.Screenshot("calibration-start");
        _app.ClickLabel("Start calibrating");
        Assert.True(_app.RunFramesUntil(() => main.MenuView.CurrentMenuState is CalibrateWaitState, TimeSpan.FromSeconds(2)));
        _app.RunFrames(60);
        _app.Screenshot("calibration-wait");
        Assert.True(_app.RunFramesUntil(() => main.MenuView.CurrentMenuState is CalibrateAdjustState, TimeSpan.FromSeconds(6)), "the clicks did not finish playing");
        _app.RunFrames(30);
        _app.Screenshot("calibration-adjust");

        var target = main.CalibrateController.CalibrateTargetTrack!;
        Assert.True(target.HasAudio, "the calibration recorded nothing");
        var recording = new float[target.GetNumberOfSamples()];
        target.Clip!.GetData(recording, 0);
        var first = Onset(recording, RATE) - RATE;
        var second = Onset(recording, 2 * RATE) - (2 * RATE);
        output.WriteLine($"recording: {recording.Length} frames; round trip the wizard shows: {first} frames ({first * 1000.0 / RATE:F1} ms) at the first click, {second} at the second");
        Assert.InRange(first, 1, RATE / 2);
        Assert.InRange(second - first, -CLICK_AGREEMENT, CLICK_AGREEMENT);

        // Drag left by the whole pixels nearest to the measured latency at the band's scale.
        var menu = main.MenuView;
        var width = menu.RenderRect.Width;
        var perPixel = recording.Length / width * 0.5f;
        var pixels = (int)MathF.Round(first / perPixel);
        var band = new Vector2(width * 0.75f, menu.HiddenMenuHeight + ((menu.RenderRect.Height - menu.HiddenMenuHeight) * 0.43f));
        _app.Drag(band, band - new Vector2(pixels, 0));
        _app.RunFrames(10);
        var latency = main.CalibrateController.CalibratedTimesamples;
        output.WriteLine($"dragged {pixels} pixels: latency {latency} frames");
        Assert.Equal(CalibrateAdjustState.GetDraggedTimesamples(0, recording.Length, width, -pixels), latency);
        Assert.InRange(latency, first - perPixel, first + perPixel);
        Assert.Equal(latency, main.Host.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
        _app.Screenshot("calibration-adjusted");

        _app.ClickLabel(CalibrateAdjustState.FINISH_TEXT);
        _app.RunFrames(20);
        Assert.False(menu.IsMenuExpanded);
        Assert.IsType<MainMenuState>(menu.CurrentMenuState);
        Assert.NotNull(_app.Gui.FindText("Start recording"));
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
