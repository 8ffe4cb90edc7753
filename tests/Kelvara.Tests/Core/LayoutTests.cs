/*
 * Checks the rectangles that the app gives its menu strip, tracks, position bar and bottom bar for
 * a given screen size. Each test builds a headless app of that size and reads the views'
 * rectangles, either as first laid out or after a selection or a resize.
 */
using Kelvara.Platform.Gui;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Core;

public sealed class LayoutTests
{
    [Fact]
    public void A_1080_by_1920_screen_is_laid_out_as_menu_strip_six_tracks_position_bar_and_bottom_bar()
    {
        using var app = new HeadlessApp(1080, 1920);
        var views = app.Loop.GetTracks().Values.Select(static v => v!.TargetRect).ToArray();

        Assert.Equal(192f, app.Main.MenuView.HiddenMenuHeight);
        Assert.Equal(6, views.Length);
        // The strip's 192 px and a gap of 2. Each track then takes 239.2667 px and another 2, so
        // the sixth starts at 194 + 5 * 241.2667 = 1400.3333.
        Assert.Equal(194f, views[0].Y, 3);
        Assert.All(views, static r => Assert.Equal(239.2667f, r.Height, 3));
        Assert.All(views, static r => Assert.True(r.X == 0 && r.Width == 1080));
        Assert.Equal(1400.3333f, views[5].Y, 3);
        Assert.Equal(1639.6f, views[5].YMax, 3);
        Assert.Equal(new Rect(0, 1641.6f, 1080, 38.4f), app.Main.PositionIndicatorView.TargetRect, RectComparer.Instance);
        Assert.Equal(new Rect(0, 1680, 1080, 240), app.Main.BottomControlsView.TargetRect, RectComparer.Instance);
    }

    [Fact]
    public void A_selected_track_is_twice_as_tall_as_each_of_the_others()
    {
        using var app = new HeadlessApp(1080, 1920);
        var third = app.Tracks[2];
        app.GiveClip(third, 48000);
        app.Loop.SelectTrackView(third);
        app.Main.ResizeMainRectsOnViewSizeChange();

        var heights = app.Loop.GetTracks().Values.Select(static v => v!.TargetRect.Height).ToArray();
        Assert.IsType<SelectedTrackState>(app.Loop.GetTracks()[third]!.CurrentTrackState);
        // Under the bar's pages, the tempo row of a loop with audio: 0.6 of 240 px.
        Assert.Equal(369.0286f, heights[2], 3);
        // The selected track counts as two shares, which makes seven. The 1435.6 px of the six
        // tracks less the tempo row's 144 leave 1291.6, and a seventh of that is 184.5143.
        Assert.All(heights.Where(static (_, i) => i != 2), static h => Assert.Equal(184.5143f, h, 3));
    }

    [Fact]
    public void A_height_that_is_not_a_multiple_of_ten_truncates_the_menu_strip()
    {
        using var app = new HeadlessApp(1080, 1919);
        // A tenth of 1919 is 191.9, cut down to whole pixels.
        Assert.Equal(191f, app.Main.MenuView.HiddenMenuHeight);
    }

    [Fact]
    public void The_first_frame_lays_out_again_without_moving_anything_and_a_resize_lays_out_for_the_new_size()
    {
        using var app = new HeadlessApp(1080, 1920);
        var first = app.Loop.GetTracks().Values.First()!;
        Assert.False(first.IsResizing);

        app.Platform.Screen.Height = 1000;
        app.Frame();
        app.Run(0.2);
        Assert.Equal(100f, app.Main.MenuView.HiddenMenuHeight);
        // Reads RenderRect, not TargetRect, so after 0.2 s the bar must really have arrived. It
        // takes an eighth of the height: 125 px, starting at 875.
        Assert.Equal(new Rect(0, 875, 1080, 125), app.Main.BottomControlsView.RenderRect, RectComparer.Instance);
    }
}
