/*
 * Walks the calibration wizard's screens and compares what was drawn with exact rectangles. A test
 * puts a state on the menu with Show, which runs some frames, then reads the GUI's draw log
 * through Text, Image, Unpadded and Waveform. The adjusting screen depends on a recorded clip, so
 * its tests call GiveTarget first, except the one for a missing recording. Rectangles are relative
 * to the content area, while mouse positions are in screen pixels and include the 111-pixel bar.
 */
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Views.MenuViews;

/// <summary>The wizard's screens in a 600 x 1000 content rectangle (a 600 x 1111 screen under its 111-pixel bar).</summary>
public sealed class CalibrationWizardTests : IDisposable
{
    /// <summary>
    /// Three seconds at 44100 Hz. Across the 600-pixel band one pixel is 220.5 samples, the figure
    /// behind the latency and drag tests.
    /// </summary>
    private const int TARGET_SAMPLES = 132300;
    /// <summary>
    /// The wizard is left open at the start, so Show can swap states without expanding the menu
    /// first.
    /// </summary>
    private readonly HeadlessApp _app = new(600, 1111, sampleRate: 44100, keepCalibrationWizard: true);

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;
    private float P => _app.Main.RenderHelper.PaddingSize;

    [Fact]
    public void A_device_never_calibrated_opens_on_the_expanded_introduction_over_the_tracks()
    {
        _app.Run(0.2);
        Assert.IsType<CalibrateIntroductionState>(Menu.CurrentMenuState);
        Assert.True(Menu.IsMenuExpanded);
        Assert.Equal(new Rect(0, 0, 600, 330), Text(CalibrateIntroductionState.TEXT).Rect, RectComparer.Instance);
        Assert.Equal(new Rect(0, 330, 600, 125), Text("Continue").Rect, RectComparer.Instance);
        Assert.Null(_app.Platform.Gui.FindText("Start recording"));
    }

    [Fact]
    public void The_start_screen_lays_out_its_icons_and_button_from_the_width()
    {
        Show(new CalibrateStartState());

        Assert.Equal(new Rect(0, 0, 600, 270), Text(CalibrateStartState.TEXT).Rect, RectComparer.Instance);
        var textures = _app.Main.Textures;
        // The three icons are a fifth of the width, 120 pixels, with gaps and margins of a tenth,
        // 60 pixels. Both arrays are in the same order, left to right.
        Assert.Equal(
            [new Rect(60, 270, 120, 120), new Rect(240, 270, 120, 120), new Rect(420, 270, 120, 120)],
            new[] { textures.SilenceIcon, textures.NoHeadphoneIcon, textures.MaxVolumeIcon }.Select(Unpadded),
            RectComparer.Instance);
        Assert.Equal(new Rect(0, 450, 600, 120), Text("Start calibrating").Rect, RectComparer.Instance);
    }

    [Fact]
    public void The_waiting_screen_marks_where_the_clicks_play()
    {
        _app.Main.CalibrateController.StartCalibrating();
        Show(new CalibrateWaitState());
        // The frames run by Show must not have carried the wizard past this screen, or the
        // rectangles below would belong to another one.
        Assert.IsType<CalibrateWaitState>(Menu.CurrentMenuState);
        var textures = _app.Main.Textures;

        Assert.Equal(new Rect(0, 330, 600, 200), Image(textures.PositionIndicatorBackground).Single(), RectComparer.Instance);
        // The markers stand at one third and two thirds of the width. They are P wide, so half of
        // P is taken off to centre them on 200 and 400.
        Assert.Equal([new Rect(200 - (P / 2), 330, P, 200), new Rect(400 - (P / 2), 330, P, 200)], Image(textures.ErrorPixel), RectComparer.Instance);
    }

    [Theory]
    [InlineData(4410, -20f)]
    [InlineData(0, 0f)]
    [InlineData(-2205, 10f)]
    public void The_recording_is_drawn_shifted_left_by_the_latency(int latency, float x)
    {
        GiveTarget();
        _app.Main.CalibrateController.CalibratedTimesamples = latency;
        Show(new CalibrateAdjustState());
        var textures = _app.Main.Textures;

        Assert.Equal(new Rect(0, 0, 600, 330), Text(CalibrateAdjustState.TEXT).Rect, RectComparer.Instance);
        Assert.Equal(new Rect(0, 330, 600, 200), Image(textures.TrackBackground).Single(), RectComparer.Instance);
        // The offset is the latency divided by 220.5 samples per pixel, with its sign turned: 4410
        // gives -20 and -2205 gives +10.
        Assert.Equal(new Rect(x, 330, 600, 200), Waveform(), RectComparer.Instance);
        Assert.Equal(4, Image(textures.ErrorPixel).Length);
        // The replay icon is a square of a seventh of the content height, about 142.9 pixels,
        // centred right under the band that ends at 330 + 200.
        var side = 1000f / 7;
        Assert.Equal(new Rect((600 - side) / 2, 530, side, side), Unpadded(textures.ReplayIcon), RectComparer.Instance);
    }

    [Fact]
    public void A_drag_of_ten_pixels_right_lowers_the_latency_by_1102_and_lifting_saves_it()
    {
        GiveTarget();
        var calibration = _app.Main.CalibrateController;
        calibration.CalibratedTimesamples = 4410;
        Show(new CalibrateAdjustState());
        // Setting the latency in memory does not bring up the finishing button; it appears once a
        // value has been saved, here by lifting the drag.
        Assert.Null(_app.Platform.Gui.FindText(CalibrateAdjustState.FINISH_TEXT));

        Drag(10);

        // Ten pixels stand for 2205 samples, but a drag counts half: 1102 whole samples come off
        // 4410. The waveform therefore ends at 3308 / 220.5, about 15 pixels left, having moved
        // five pixels for ten of drag.
        Assert.Equal(3308, calibration.CalibratedTimesamples);
        Assert.Equal(3308, _app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
        _app.Frame();
        Assert.Equal(new Rect(0, 875, 600, 125), Text(CalibrateAdjustState.FINISH_TEXT).Rect, RectComparer.Instance);
        Assert.Equal(-15.0f, Waveform().X, 0.01f);
    }

    [Fact]
    public void A_drag_back_to_zero_counts_as_not_calibrated_and_hides_the_finishing_button()
    {
        GiveTarget();
        var calibration = _app.Main.CalibrateController;
        // Exactly what a ten-pixel drag takes away, so the drag below ends on 0. A saved 0 means
        // not calibrated.
        calibration.CalibratedTimesamples = 1102;
        calibration.SaveCalibratedTimesamples();
        Show(new CalibrateAdjustState());
        Assert.NotNull(_app.Platform.Gui.FindText(CalibrateAdjustState.FINISH_TEXT));

        Drag(10);
        _app.Frame();

        Assert.Equal(0, _app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_CALIBRATION_TIME));
        Assert.False(calibration.IsCalibrated);
        Assert.Null(_app.Platform.Gui.FindText(CalibrateAdjustState.FINISH_TEXT));
    }

    [Fact]
    public void Without_a_recording_the_adjusting_screen_says_so_and_offers_replay_and_back()
    {
        Show(new CalibrateAdjustState());

        var call = Text(CalibrateAdjustState.FAILED_TEXT);
        // The failure text takes the room of both the usual text and the band, 330 + 200 pixels,
        // so the replay icon stays where it is after a good recording.
        Assert.Equal(new Rect(0, 0, 600, 530), call.Rect, RectComparer.Instance);
        Assert.Null(_app.Platform.Gui.FindText(CalibrateAdjustState.TEXT));
        Assert.Contains(_app.Platform.Gui.DrawLog, c => c.Image == _app.Main.Textures.BackButton);
        var side = 1000f / 7;
        Assert.Equal(new Rect((600 - side) / 2, 530, side, side), Unpadded(_app.Main.Textures.ReplayIcon), RectComparer.Instance);
    }

    [Fact]
    public void The_finishing_button_leads_to_the_main_screen_and_Replay_back_to_the_start()
    {
        GiveTarget();
        _app.Main.CalibrateController.CalibratedTimesamples = 1500;
        // Without a saved latency other than 0 the finishing button is not drawn and the click
        // below would have no target.
        _app.Main.CalibrateController.SaveCalibratedTimesamples();
        Show(new CalibrateAdjustState());
        _app.Platform.ClickLabel(_app.Host, CalibrateAdjustState.FINISH_TEXT);
        _app.Run(0.2);

        Assert.False(Menu.IsMenuExpanded);
        Assert.IsType<MainMenuState>(Menu.CurrentMenuState);
        Assert.NotNull(_app.Platform.Gui.FindText("Start recording"));
    }

    /// <summary>
    /// 700 / 48000 s is 14.58 ms, shown as 14.6. Milliseconds and samples are rounded separately:
    /// 1500.6 frames give 31.3 ms and 1501 samples.
    /// </summary>
    [Theory]
    [InlineData(700.0, 48000, "Measured: 14.6 ms (700 samples)")]
    [InlineData(700.4, 48000, "Measured: 14.6 ms (700 samples)")]
    [InlineData(1500.6, 48000, "Measured: 31.3 ms (1501 samples)")]
    [InlineData(4410.0, 44100, "Measured: 100.0 ms (4410 samples)")]
    public void A_measured_round_trip_is_shown_in_milliseconds_to_a_tenth_and_in_whole_samples(double frames, int rate, string text)
        => Assert.Equal(text, CalibrateAdjustState.MeasuredText(frames, rate));

    private void GiveTarget()
        => _app.Main.CalibrateController.CalibrateTargetTrack!.Clip = new SampleClip("target", TARGET_SAMPLES, 1, 44100);

    private void Show(IMenuState state)
    {
        Menu.CurrentMenuState = state;
        _app.Run(0.2);
    }

    /// <summary>Presses the band's middle, moves right by the pixels in one frame, and lifts.</summary>
    private void Drag(float pixels)
    {
        var input = _app.Platform.Input;
        // The band spans 330 to 530 in the content area, so its middle is 430, and the bar's 111
        // pixels are added for the screen.
        var start = new System.Numerics.Vector2(300, 111 + 430);
        input.PressMouse(start);
        // Press, move and release get a frame of their own, so that the GUI sees them as three
        // separate events.
        _app.Frame();
        input.MoveMouse(start + new System.Numerics.Vector2(pixels, 0));
        _app.Frame();
        input.ReleaseMouse();
        _app.Frame();
    }

    /// <summary>The recording is drawn right over the band's background.</summary>
    private Rect Waveform()
    {
        var log = _app.Platform.Gui.DrawLog;
        // Found by draw order, because the waveform has no texture known to the test. Drawing
        // anything between the background and the waveform would make this return the wrong
        // rectangle.
        var background = log.ToList().FindIndex(c => c.Image == _app.Main.Textures.TrackBackground);
        return log[background + 1].Rect;
    }

    /// <summary>
    /// Throws with the missing label, which tells more than a failed null check would.
    /// </summary>
    private DrawCall Text(string text) => _app.Platform.Gui.FindText(text) ?? throw new InvalidOperationException($"\"{text}\" was not drawn");

    private Rect[] Image(RgbaImage image) => [.. _app.Platform.Gui.DrawLog.Where(c => c.Image == image).Select(static c => c.Rect)];

    /// <summary>
    /// Icons are drawn inset by P on all four sides; adding it back gives the layout cell. Single
    /// also demands that the image was drawn exactly once.
    /// </summary>
    private Rect Unpadded(RgbaImage image)
    {
        var r = Image(image).Single();
        return new Rect(r.X - P, r.Y - P, r.Width + (2 * P), r.Height + (2 * P));
    }
}
