using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.SystemTests.Audio;
using Kelvara.Desktop;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Views;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.Theme;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// Screenshots of the real window at the shapes it must look designed at, each screen a user meets
/// (a fresh start, a first recording and its count-in, a playing loop, a selected track, the timing page, a drag onto the bottom bar and
/// the question it asks, a trim, the undo button pointed at, the quit dialog, the menu, the save and load screens, the settings with the metronome tab,
/// and the calibration; the Audio tab on JACK too), saved as screenshots/look/WxH-scene.png for a person to look at.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class LookScreenshotTests(XvfbFixture server, ITestOutputHelper output)
{
    private readonly List<string> _problems = [];

    public static string LookDirectory => Path.Combine(ApplicationRunner.ScreenshotDirectory, "look");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1366, 768)]
    [InlineData(360, 480)]
    public void Every_screen_is_drawn_inside_the_window_at_each_shape(int width, int height)
    {
        using var app = new ApplicationRunner(server, windowSize: new WindowSize(width, height));
        var main = app.Host.Get<MainController>();
        var bottom = main.BottomControlsView;
        var views = main.LoopController.GetTracks();
        app.RunFrames(5);
        Take(app, width, height, "start");

        // The count-in of a free first recording, counting its beats down on the strip; before the
        // free recording, whose cancel leaves the recorder running and every later tap refused.
        var second = views.GetAt(1).Value!;
        main.Metronome.CountIn = true;
        app.Click(second.TargetRect.Center);
        app.RunFramesUntil(() => false, TimeSpan.FromSeconds(0.7));
        Take(app, width, height, "count-in");
        main.CancelRecording(views.GetAt(1).Key);
        main.Metronome.CountIn = false;
        app.RunFrames(5);

        app.Click(second.TargetRect.Center);
        app.RunFramesUntil(() => false, TimeSpan.FromSeconds(0.5));
        Take(app, width, height, "recording");
        main.CancelRecording(views.GetAt(1).Key);
        app.RunFrames(5);

        bottom.ToggleMuteMetronome();
        app.RunFrames(20);
        Take(app, width, height, "metronome");

        var rate = app.Application.Audio.OutputSampleRate;
        var index = 0;
        foreach (var (track, view) in views)
        {
            if (index < 4)
            {
                track.Clip = Phrase(rate, index);
                track.UpdateWaveform();
                track.Play();
                main.LoopController.SyncTrackWithMetronome(track);
                view!.CurrentTrackState = new NormalTrackState();
            }

            index++;
        }

        var tracks = views.Keys.ToArray();
        tracks[1].ToggleMute();
        tracks[2].MuteAtEnd = true;
        tracks[3].Volume = 0.45f;
        tracks[0].SetUserReverbPresetBasedOnName("Concerthall");
        tracks[3].UnmuteAtEnd = false;
        main.LoopController.Play();
        main.ResizeMainRectsOnViewSizeChange();

        // The waveforms are drawn on their own threads, which poll every 50 ms.
        app.RunFramesUntil(() => false, TimeSpan.FromSeconds(0.5));
        Take(app, width, height, "tracks");

        main.LoopController.SelectTrackView(tracks[0]);
        main.ResizeMainRectsOnViewSizeChange();
        app.RunFramesUntil(() => false, TimeSpan.FromSeconds(0.3));
        Take(app, width, height, "selected");

        // The colour chosen through the window: the swatch button opens the palette in the row's
        // place, a swatch gives the track its colour and closes it.
        app.ClickLabel(TrackColourChooser.CAPTION);
        app.RunFrames(3);
        Take(app, width, height, "colour-chooser");
        var blue = app.Gui.DrawLog.Last(c => c.Image == main.Textures.ColourSwatch && c.Color == Palette.Track(TrackColour.BLUE)).ScreenRect;
        app.Click(blue.Center);
        app.RunFrames(3);
        Assert.Equal(TrackColour.BLUE, tracks[0].Colour);
        Assert.True(app.Gui.FindText(TrackColourChooser.CAPTION) is not null, "the palette stayed open");
        main.LoopController.UnselectAllSelectedTrackViews();
        main.ResizeMainRectsOnViewSizeChange();

        // A cleared slot keeps its colour, as a pedal's track does.
        tracks[2].Colour = TrackColour.ORANGE;
        views.Keys.ElementAt(4).Colour = TrackColour.GREEN;
        app.RunFramesUntil(() => false, TimeSpan.FromSeconds(0.3));
        Take(app, width, height, "colours");

        bottom.SetControlState(BottomControlState.TIMINGCONTROLS);
        app.RunFrames(20);
        Take(app, width, height, "timing");
        bottom.SetControlState(BottomControlState.LOOPCONTROLS);
        app.RunFrames(20);

        // A track held over the bottom bar, on the "single track" half.
        var first = views[tracks[0]]!.TargetRect;
        var bar = bottom.TargetRect;
        app.Press(new(first.X + (first.Width * 0.6f), first.Center.Y));
        app.MoveTo(new(bar.X + (bar.Width * 0.7f), bar.Y + (bar.Height * 0.3f)));
        app.RunFrames(10);
        Take(app, width, height, "drag");

        // Brought home again, so that nothing is removed.
        app.MoveTo(new(first.X + (first.Width * 0.6f), first.Center.Y));
        app.Release();
        app.RunFrames(10);

        // Dropped on "Remove all tracks": the question, until it is answered.
        app.Press(new(first.X + (first.Width * 0.6f), first.Center.Y));
        app.MoveTo(new(bar.X + (bar.Width * 0.2f), bar.Y + (bar.Height * 0.3f)));
        app.Release();
        app.RunFrames(5);
        Take(app, width, height, "remove-all");
        app.ClickLabel("No");
        app.RunFrames(5);

        var trimmed = views[tracks[3]]!;
        trimmed.CurrentTrackState = new ClippingTrackState
        {
            StartClippingTimesample = tracks[3].GetNumberOfSamples() * 0.15f,
            EndClippingTimesample = tracks[3].GetNumberOfSamples() * 0.8f,
        };
        app.RunFrames(5);
        Take(app, width, height, "clipping");
        trimmed.CurrentTrackState = new NormalTrackState();

        // An edit to undo: the loop's row names it while the pointer is on the undo button.
        main.LoopController.ScaleBars(doubling: true);
        main.ShiftTiming(tracks[2], 480);
        var undo = app.Gui.DrawLog.Last(c => c.Image == main.Textures.UndoIcon).ScreenRect;
        app.MoveTo(undo.Center);
        app.RunFrames(5);
        Take(app, width, height, "undo");
        app.MoveTo(new(1, 1));

        main.ShowQuitDialog();
        app.RunFrames(5);
        Take(app, width, height, "quit");
        app.ClickLabel("No");

        main.MenuView.CurrentMenuState = new MainMenuState(main.MenuView);
        main.MenuView.ExpandMenuView();
        app.RunFrames(20);
        Take(app, width, height, "menu");
        app.ClickLabel("Save");
        app.RunFrames(5);
        Take(app, width, height, "save");
        main.MenuView.CurrentMenuState = new MainMenuState(main.MenuView);
        app.RunFrames(2);
        app.ClickLabel("Settings");
        app.RunFrames(5);
        Take(app, width, height, "settings");
        app.ClickLabel("Metronome");
        app.RunFrames(5);
        Take(app, width, height, "settings-metronome");
        main.MenuView.CurrentMenuState = new AudioSettingsMenuState();
        app.RunFrames(5);
        Take(app, width, height, "audio");
        main.MenuView.CurrentMenuState = new LoadLoopMenuState();
        app.RunFrames(5);
        Take(app, width, height, "load");
        main.MenuView.CurrentMenuState = new CalibrateIntroductionState();
        app.RunFrames(5);
        Take(app, width, height, "calibration");
        Assert.Empty(_problems);
    }

    /// <summary>The Audio tab on a JACK server of the test's own, with a card's long port names chosen, and again once the card is pulled.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(360, 480)]
    public void The_audio_tab_on_JACK_is_drawn_inside_the_window_at_each_shape(int width, int height)
    {
        using var jack = new JackServer(48000, 256);
        var card = new JackCard(jack, "Scarlett_18i8_USB", 2, 1);
        try
        {
            using var app = new ApplicationRunner(server, windowSize: new WindowSize(width, height));
            var settings = app.Host.Get<MainController>().AudioDeviceSettings;
            Assert.True(settings.ChooseOutput("Scarlett_18i8_USB:playback_1 + playback_2"));
            Assert.True(settings.ChooseInput("Scarlett_18i8_USB:capture_1"));
            AudioTabRows.Open(app);
            Take(app, width, height, "audio-jack");
            card.Dispose();
            Assert.True(app.RunFramesUntil(() => settings.IsOutputReplaced && settings.IsInputReplaced, TimeSpan.FromSeconds(10)), "the pulled card's ports were not given up");
            app.RunFrames(5);
            Take(app, width, height, "audio-jack-gone");
        }
        finally
        {
            card.Dispose();
        }

        Assert.Empty(_problems);
    }

    [Fact]
    public void A_window_asked_for_smaller_than_the_minimum_is_opened_at_the_minimum()
    {
        using var app = new ApplicationRunner(server, windowSize: new WindowSize(200, 300));
        var screen = app.Application.Session.Screen;
        Assert.True(
            app.RunFramesUntil(() => screen.Width >= SdlWindow.MIN_WIDTH && screen.Height >= SdlWindow.MIN_HEIGHT, TimeSpan.FromSeconds(5)),
            $"the window stayed {screen.Width} x {screen.Height}");
    }

    /// <summary>A phrase of decaying notes, each track its own rhythm, so the strips look recorded.</summary>
    private static SampleClip Phrase(int rate, int seed)
    {
        var frames = rate * 2;
        var samples = new float[frames];
        var notes = 4 + (seed * 2);
        for (var i = 0; i < frames; i++)
        {
            var inNote = i % (frames / notes);
            var envelope = MathF.Exp(-inNote / (rate * (0.08f + (0.04f * seed))));
            samples[i] = 0.8f * envelope * MathF.Sin(i * (0.03f + (0.011f * seed)));
        }

        return new SampleClip("phrase", frames, 1, rate, samples);
    }

    private void Take(ApplicationRunner app, int width, int height, string scene)
    {
        var name = $"{width}x{height}-{scene}";
        var picture = app.Screenshot(Path.Combine("look", name));
        output.WriteLine(Path.Combine(LookDirectory, name + ".png"));
        Assert.Equal((width, height), (picture.Width, picture.Height));

        // A page slid off the window is not seen; a text that is seen is seen whole.
        var window = new Rect(0, 0, width, height);
        foreach (var call in app.Gui.DrawLog.Where(static c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text)))
        {
            var r = call.ScreenRect;
            var seen = r.X < window.XMax && r.XMax > window.X && r.Y < window.YMax && r.YMax > window.Y;
            if (seen && !(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f))
            {
                _problems.Add($"{name}: \"{call.Text}\" crosses the window's edge at {r}");
            }

            // As the window's text renderer sets it: smaller where it must be, never wider or taller than its rectangle.
            var layout = app.Application.Session.Text.FittedLayout(call.Text!, call.Rect, call.Style);
            if (call.Kind == DrawKind.Text && seen && (layout.Width > call.Rect.Width + 1 || layout.Height > call.Rect.Height + 1))
            {
                _problems.Add($"{name}: \"{call.Text}\" spills its {call.Rect.Width} x {call.Rect.Height} rectangle ({layout.Width} x {layout.Height})");
            }
        }
    }
}
