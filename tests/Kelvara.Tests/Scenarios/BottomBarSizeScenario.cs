using System.Numerics;
using Kelvara.Views;

namespace Kelvara.Tests.Scenarios;

/// <summary>The bottom bar's controls stay apart and within reach at every window shape.</summary>
public sealed class BottomBarSizeScenario
{
    // A landscape row's sections, in shares of its width.
    private const float ROW_SHARES = BottomControlsView.TRANSPORT_SHARE + BottomControlsView.MIDDLE_SHARE + BottomControlsView.TIMING_SHARE;
    private const float TRANSPORT_END = BottomControlsView.TRANSPORT_SHARE / ROW_SHARES;
    private const float TIMING_START = (BottomControlsView.TRANSPORT_SHARE + BottomControlsView.MIDDLE_SHARE) / ROW_SHARES;

    /// <summary>A click anywhere along the loop page reaches one control at most, and every control somewhere.</summary>
    [Theory]
    [MemberData(nameof(WindowSizeScenario.Sizes), MemberType = typeof(WindowSizeScenario))]
    public void Each_click_on_the_loop_page_reaches_at_most_one_control(int width, int height)
    {
        using var app = new HeadlessApp(width, height);
        new TouchScreen(app).Record(0);
        app.Loop.SetLoopCount(2);
        var bar = app.Main.BottomControlsView;
        var loop = app.Loop;

        // A landscape window shows both pages, the transport in the row's left section, and no switch.
        var both = bar.ShowsBothPages;
        var reached = Sweep(app, both ? TRANSPORT_END : 1, 0, effects =>
        {
            if (!loop.IsPlaying())
            {
                effects.Add("play");
                loop.TogglePlay();
            }

            if (!app.Metronome.IsMuted)
            {
                effects.Add("metronome");
                loop.ToggleMetronome();
            }

            if (loop.TotalLoopCount != 2)
            {
                effects.Add(loop.TotalLoopCount < 2 ? "-" : "+");
                loop.SetLoopCount(2);
            }

            if (bar.CurrentControlState != BottomControlState.LOOPCONTROLS)
            {
                effects.Add("switch");
                bar.SetControlState(BottomControlState.LOOPCONTROLS);
                app.Run(0.2);
            }
        });

        Assert.Equal(both ? ["+", "-", "metronome", "play"] : ["+", "-", "metronome", "play", "switch"], reached);
    }

    /// <summary>
    /// The same along the timing page. At half volume the volume dial stands upright, so that its hit
    /// area is its square (a turned dial is hit-tested turned with it).
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizeScenario.Sizes), MemberType = typeof(WindowSizeScenario))]
    public void Each_click_on_the_timing_page_reaches_at_most_one_control(int width, int height)
    {
        using var app = new HeadlessApp(width, height);
        new TouchScreen(app).Record(0);
        app.Loop.SetVolume(0.5f);
        var bar = app.Main.BottomControlsView;
        bar.SetControlState(BottomControlState.TIMINGCONTROLS);
        app.Run(0.2);

        var both = bar.ShowsBothPages;
        var reached = Sweep(app, both ? 1 - TIMING_START : 1, both ? TIMING_START : 0, effects =>
        {
            if (app.Loop.IsInfinitiveLoopCount)
            {
                effects.Add("unlimited");
                app.Loop.IsInfinitiveLoopCount = false;
            }

            if (bar.CurrentControlState != BottomControlState.TIMINGCONTROLS)
            {
                effects.Add("switch");
                bar.SetControlState(BottomControlState.TIMINGCONTROLS);
                app.Run(0.2);
            }
        });

        Assert.Equal(both ? ["Pitch", "unlimited", "Volume"] : ["Pitch", "switch", "unlimited", "Volume"], reached);
    }

    /// <summary>
    /// Clicks along the middle of the bar's top row, three pixels apart, over the share of its width
    /// that starts at the given share. A knob that a press binds counts as reached;
    /// <paramref name="undo"/> names and undoes the click's other effects.
    /// </summary>
    private static string[] Sweep(HeadlessApp app, float share, float from, Action<List<string>> undo)
    {
        var input = app.Platform.Input;
        var bar = app.Main.BottomControlsView.PagesRect;
        var y = bar.Y + (bar.Height / 2);
        var reached = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var x = 1f + (from * bar.Width); x < (from + share) * bar.Width; x += 3)
        {
            var effects = new List<string>();
            input.PressMouse(new Vector2(x, y));
            app.Frame();
            if (app.Main.RenderHelper.ChangingSliderButton is { } knob)
            {
                effects.Add(knob.Text);
            }

            input.ReleaseMouse();
            app.Frame();
            undo(effects);
            Assert.True(effects.Count <= 1, $"A click at x {x} of {bar.Width} reached {string.Join(" and ", effects)}");
            reached.UnionWith(effects);
        }

        return [.. reached];
    }

    /// <summary>The metronome row's tempo arrows keep their room beside the dial, however narrow the window.</summary>
    [Theory]
    [MemberData(nameof(WindowSizeScenario.Sizes), MemberType = typeof(WindowSizeScenario))]
    public void The_tempo_arrows_step_the_tempo_at_every_window_size(int width, int height)
    {
        using var app = new HeadlessApp(width, height);
        app.Main.BottomControlsView.ToggleMuteMetronome();
        app.Run(0.2);

        app.Platform.ClickLabel(app.Host, "<");
        Assert.Equal(119.5f, app.Metronome.BPM);
        app.Platform.ClickLabel(app.Host, ">");
        app.Platform.ClickLabel(app.Host, ">");
        Assert.Equal(120.5f, app.Metronome.BPM);
    }

    /// <summary>
    /// A landscape bar is one row in every state: the metronome's controls before the first recording
    /// and the loop's tempo after it sit between the pages, where they still act, and take no height
    /// from the tracks.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1440, false)]
    [InlineData(2560, 1440, true)]
    [InlineData(1366, 768, false)]
    [InlineData(1366, 768, true)]
    public void A_landscape_bar_keeps_its_second_row_in_its_one_row(int width, int height, bool recorded)
    {
        using var app = new HeadlessApp(width, height);
        var bar = app.Main.BottomControlsView;
        if (recorded)
        {
            new TouchScreen(app).Record(0);
        }
        else
        {
            bar.ToggleMuteMetronome();
        }

        app.Run(0.2);
        Assert.True(bar.ShowsBothPages);
        Assert.Equal(bar.PagesRect.Height, bar.TargetRect.Height);
        Assert.Equal(height, bar.TargetRect.YMax);

        if (recorded)
        {
            app.Platform.ClickLabel(app.Host, TempoControlsView.TWICE);
            Assert.Equal(2, app.Loop.BarsInLoop);
        }
        else
        {
            app.Platform.ClickLabel(app.Host, ">");
            Assert.Equal(120.5f, app.Metronome.BPM);
        }
    }
}
