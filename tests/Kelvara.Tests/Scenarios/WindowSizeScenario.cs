using Kelvara.Platform.Gui;

namespace Kelvara.Tests.Scenarios;

/// <summary>A desktop window dragged to any shape: the layout follows it.</summary>
public sealed class WindowSizeScenario
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 },
        { 540, 1100 },
        { 1080, 1920 },
        { 1080, 2400 },
        { 700, 1920 },
        { 1920, 1080 },
        { 480, 1920 },
    };

    public static TheoryData<int, int, bool> SizesWithSelection
    {
        get
        {
            var data = new TheoryData<int, int, bool>();
            foreach (var row in Sizes)
            {
                var (width, height) = ((int)row[0], (int)row[1]);
                data.Add(width, height, false);
                data.Add(width, height, true);
            }

            return data;
        }
    }

    /// <summary>
    /// The window is resized first in width alone, then in height; after each step it is laid out as a
    /// window opened at that size with the same views: the metronome row open, or the third track selected.
    /// </summary>
    [Theory]
    [MemberData(nameof(SizesWithSelection))]
    public void A_resized_window_is_laid_out_as_one_opened_at_that_size(int width, int height, bool selected)
    {
        using var resized = Open(800, 1280, selected);

        resized.Platform.Screen.Width = width;
        resized.Frame();
        using (var opened = Open(width, 1280, selected))
        {
            Assert.Equal(Layout(opened), Layout(resized), RectComparer.Instance);
        }

        resized.Platform.Screen.Height = height;
        resized.Frame();
        using (var opened = Open(width, height, selected))
        {
            Assert.Equal(Layout(opened), Layout(resized), RectComparer.Instance);
        }

        resized.Run(0.2);
        Assert.Equal(height, resized.Main.BottomControlsView.RenderRect.YMax, 3);
        Assert.Equal(width, resized.Main.BottomControlsView.RenderRect.Width, 3);
    }

    private static HeadlessApp Open(int width, int height, bool selected)
    {
        var app = new HeadlessApp(width, height);
        if (selected)
        {
            var third = app.Tracks[2];
            app.GiveClip(third, TouchScreen.BAR);
            app.Loop.SelectTrackView(third);
            app.Main.ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            app.Main.BottomControlsView.ToggleMuteMetronome();
        }

        app.Run(0.2);
        return app;
    }

    private static Rect[] Layout(HeadlessApp app) =>
    [
        app.Main.MenuView.TargetRect,
        .. app.Loop.GetTracks().Values.Select(static v => v!.TargetRect),
        app.Main.PositionIndicatorView.TargetRect,
        app.Main.BottomControlsView.TargetRect,
    ];
}
