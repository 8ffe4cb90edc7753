using Kelvara.Platform.Gui;
using Kelvara.Views;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// The screens a user meets, at the window shapes the application must look designed at: every
/// control a touch can reach lies inside the window, and no two of them share a pixel.
/// </summary>
public sealed class ScreenLayoutScenario
{
    private static readonly (int Width, int Height)[] _sizes = [(540, 960), (1080, 1920), (1080, 2400), (1920, 1080), (360, 480)];

    private static readonly string[] _scenes = ["start", "metronome", "tracks", "selected", "timing", "drag", "clipping", "quit", "menu"];

    public static TheoryData<int, int, string> Screens
    {
        get
        {
            var data = new TheoryData<int, int, string>();
            foreach (var (width, height) in _sizes)
            {
                foreach (var scene in _scenes)
                {
                    data.Add(width, height, scene);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_controls_overlap_and_every_control_lies_inside_the_window(int width, int height, string scene)
    {
        using var app = new HeadlessApp(width, height);
        Show(app, scene);

        var window = new Rect(0, 0, width, height);
        var areas = app.Platform.Gui.DrawLog.Where(static c => c.Kind == DrawKind.HitArea).Select(static c => c.ScreenRect).ToList();
        Assert.NotEmpty(areas);

        // The page slid off beside the one shown is the only thing beyond the window, and wholly so.
        var onScreen = areas.Where(a => Overlap(a, window) > 0).ToList();
        foreach (var area in areas.Except(onScreen))
        {
            Assert.True(area.X >= width - 0.5f || area.XMax <= 0.5f, $"{area} lies off the window but not beside it");
        }

        foreach (var area in onScreen)
        {
            Assert.True(area.X >= -0.5f && area.Y >= -0.5f && area.XMax <= width + 0.5f && area.YMax <= height + 0.5f, $"{area} crosses the edge of the {width} x {height} window");
        }

        for (var i = 0; i < onScreen.Count; i++)
        {
            for (var j = i + 1; j < onScreen.Count; j++)
            {
                Assert.True(Overlap(onScreen[i], onScreen[j]) <= 0.5f, $"{onScreen[i]} and {onScreen[j]} overlap");
            }
        }
    }

    private static void Show(HeadlessApp app, string scene)
    {
        var screen = new TouchScreen(app);
        var bar = app.Main.BottomControlsView;
        if (scene == "start")
        {
            app.Run(0.3);
            return;
        }

        if (scene == "metronome")
        {
            bar.ToggleMuteMetronome();
            app.Run(0.3);
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            screen.Record(i);
        }

        app.Tracks[1].ToggleMute();
        app.Main.ResizeMainRectsOnViewSizeChange();
        app.Run(0.3);
        switch (scene)
        {
            case "selected":
                app.Loop.SelectTrackView(app.Tracks[0]);
                app.Main.ResizeMainRectsOnViewSizeChange();
                break;
            case "timing":
                bar.SetControlState(BottomControlState.TIMINGCONTROLS);
                break;
            case "drag":
                screen.Press(1, screen.VolumeArea(0));
                screen.Move(1, screen.RemoveSingleTrack);
                break;
            case "clipping":
                screen.View(3).CurrentTrackState = new ClippingTrackState { StartClippingTimesample = TouchScreen.BAR * 0.15f, EndClippingTimesample = TouchScreen.BAR * 0.8f };
                break;
            case "quit":
                app.Main.ShowQuitDialog();
                break;
            case "menu":
                app.Main.MenuView.CurrentMenuState = new MainMenuState(app.Main.MenuView);
                app.Main.MenuView.ExpandMenuView();
                break;
        }

        app.Run(0.3);
    }

    private static float Overlap(Rect a, Rect b)
    {
        var width = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var height = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return Math.Min(width, height);
    }
}
