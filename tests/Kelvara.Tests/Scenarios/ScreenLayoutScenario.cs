using Kelvara.Platform.Gui;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// The screens a user meets, at the window shapes the application must look designed at: every
/// control a touch can reach lies inside the window, and no two of them share a pixel.
/// </summary>
public sealed class ScreenLayoutScenario
{
    [Theory]
    [MemberData(nameof(ScreenScenes.Screens), MemberType = typeof(ScreenScenes))]
    public void No_two_controls_overlap_and_every_control_lies_inside_the_window(int width, int height, string scene)
    {
        using var app = new HeadlessApp(width, height);
        ScreenScenes.Show(app, scene);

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

    private static float Overlap(Rect a, Rect b)
    {
        var width = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var height = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return Math.Min(width, height);
    }
}
