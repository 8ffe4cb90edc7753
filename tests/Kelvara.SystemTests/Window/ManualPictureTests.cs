/*
 * Walks a running application through the calibration wizard, the recording of two tracks and the
 * session menu, taking a numbered picture at each stage. The stages depend on each other, since
 * each starts from the screen and track states the last one left. Waits on menu and track states
 * keep the pictures in step with the audio, which runs in real time. Take collects each picture in
 * a list, and the test ends by checking that list for blank and repeated pictures.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Desktop;
using Kelvara.Platform.Gui;
using Kelvara.SystemTests.Audio;
using Kelvara.Views;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.Theme;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// Takes the manual's pictures from the application itself, in its real window with real audio going
/// round a sound server's loopback: the wizard's screens, a loop being built and the session button.
/// They land in screenshots/manual/; tools/make-manual-pictures.sh copies them into assets/manual/.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ManualPictureTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private LoopbackSoundServer? _sound;
    private readonly List<RgbaImage> _pictures = [];
    /// <summary>
    /// Null until the test creates it, as is the sound server, so Dispose also copes with a test
    /// that failed before that point.
    /// </summary>
    private ApplicationRunner? _app;

    public static string Folder => Path.Combine(ApplicationRunner.ScreenshotDirectory, "manual");

    public void Dispose()
    {
        // The application goes first, while the sound server it plays through is still running.
        _app?.Dispose();
        _sound?.Dispose();
    }

    [Fact]
    public void The_manual_pictures_are_taken_from_the_running_application()
    {
        _sound = new LoopbackSoundServer();

        if (Directory.Exists(Folder))
        {
            // Pictures of an earlier run would otherwise stay beside the new ones.
            Directory.Delete(Folder, recursive: true);
        }

        _app = new ApplicationRunner(server, keepCalibrationWizard: true);
        var main = _app.Host.Get<MainController>();
        var menu = main.MenuView;
        // The condition never holds, so this is a plain wait of four seconds, and false is the
        // expected result.
        Assert.False(_app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(4)));

        Take(ManualPictures.CALIBRATION, 1);
        _app.ClickLabel("Continue");
        _app.RunFrames(15);
        Take(ManualPictures.CALIBRATION, 2);
        _app.ClickLabel("Start calibrating");
        Assert.True(_app.RunFramesUntil(() => menu.CurrentMenuState is CalibrateWaitState, TimeSpan.FromSeconds(2)));
        // The sample rate times 1.4 is 1.4 seconds into the source track: at 48000 Hz, sample
        // 67200. The picture has to be taken before the wizard moves on to its adjusting state,
        // awaited next.
        Assert.True(_app.RunFramesUntil(() => main.CalibrateController.CalibrateSourceTrack!.GetTimeSample() > 1.4 * DesktopApplication.SAMPLE_RATE, TimeSpan.FromSeconds(3)));
        Take(ManualPictures.CALIBRATION, 3);
        Assert.True(_app.RunFramesUntil(() => menu.CurrentMenuState is CalibrateAdjustState, TimeSpan.FromSeconds(4)));
        _app.RunFrames(30);
        Take(ManualPictures.CALIBRATION, 4);

        _app.ClickLabel(CalibrateAdjustState.FINISH_TEXT);
        _app.RunFrames(15);
        var bar = main.BottomControlsView.TargetRect;
        // The point scales with the bar's height: a bar 100 high at y 860 is clicked at (150,
        // 910).
        _app.Click(new(bar.Height * 1.5f, bar.Y + (bar.Height / 2)));
        _app.RunFrames(15);
        Take(ManualPictures.GETTING_STARTED_PART_2, 1);

        var views = main.LoopController.GetTracks().Values.Select(static v => v!).ToArray();
        _app.Click(views[0].TargetRect.Center);
        Assert.True(_app.RunFramesUntil(() => views[0].CurrentTrackState is RecordingTrackState, TimeSpan.FromSeconds(4)));
        _app.RunFrames(60);
        Take(ManualPictures.GETTING_STARTED_PART_2, 2);
        // Nothing is clicked to end the recording; the track is expected to return to its normal
        // state by itself.
        Assert.True(_app.RunFramesUntil(() => views[0].CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(6)));
        _app.Click(views[1].TargetRect.Center);
        Assert.True(_app.RunFramesUntil(() => views[1].CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(10)));
        _app.RunFrames(30);
        Take(ManualPictures.GETTING_STARTED_PART_2, 3);
        // Two clicks in a row select the track, where the single click above started a recording.
        _app.Click(views[1].TargetRect.Center);
        _app.Click(views[1].TargetRect.Center);
        Assert.True(_app.RunFramesUntil(() => views[1].CurrentTrackState is SelectedTrackState, TimeSpan.FromSeconds(2)));

        // The second track in blue, through its swatch button and the palette.
        _app.RunFrames(5);
        _app.ClickLabel(TrackColourChooser.CAPTION);
        _app.RunFrames(3);
        // Image and colour together pick out the blue swatch, and the last match is the one drawn
        // latest.
        var blue = _app.Gui.DrawLog.Last(c => c.Image == main.Textures.ColourSwatch && c.Color == Palette.Track(TrackColour.BLUE)).ScreenRect;
        _app.Click(blue.Center);
        _app.RunFrames(15);
        Take(ManualPictures.GETTING_STARTED_PART_2, 4);
        // Clicking the other track ends the selection, so the session pictures begin with both
        // tracks unselected.
        _app.Click(views[0].TargetRect.Center);
        Assert.True(_app.RunFramesUntil(() => views[1].CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(2)));
        _app.RunFrames(15);

        Take(ManualPictures.SESSIONS, 1);
        // Aims at the strip the menu leaves visible when closed, halfway down it and at 80% of the
        // width: x is 800 in a window 1000 wide.
        _app.Click(new(_app.Application.Session.Screen.Width * 0.8f, menu.HiddenMenuHeight / 2));
        _app.RunFrames(15);
        Assert.IsType<SessionRecordingMenuState>(menu.CurrentMenuState);
        Take(ManualPictures.SESSIONS, 2);

        // Each picture shows something and no two are alike.
        Assert.All(_pictures, static p => Assert.True(Spread(p) > 40, $"{p.Name} is nearly blank"));
        for (var i = 1; i < _pictures.Count; i++)
        {
            // Compares pixel contents with the picture taken just before, so the order of the list
            // matters: the third is held against the second, not the first.
            Assert.NotEqual(_pictures[i - 1].Pixels, _pictures[i].Pixels);
        }
    }

    private void Take(string page, int number)
    {
        var name = $"{page}-{number}";
        var picture = _app!.Screenshot(Path.Combine("manual", name));
        _pictures.Add(picture);
        output.WriteLine($"{name}: {picture.Width} x {picture.Height}");
    }

    /// <summary>The range of brightness over the picture.</summary>
    private static int Spread(RgbaImage picture)
    {
        // The limits start crossed over, so the first pixel sets both. Pixels averaging 20 and 220
        // give a spread of 200; a picture of one flat colour gives 0.
        int low = 255, high = 0;
        for (var i = 0; i < picture.Pixels.Length; i += 4)
        {
            // The mean of a pixel's first three bytes; the step of four passes over the fourth.
            var v = (picture.Pixels[i] + picture.Pixels[i + 1] + picture.Pixels[i + 2]) / 3;
            low = Math.Min(low, v);
            high = Math.Max(high, v);
        }

        return high - low;
    }
}
