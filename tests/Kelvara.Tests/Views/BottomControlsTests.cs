/*
 * Checks the bottom bar through a click in a running HeadlessApp, and the tempo arrows as plain
 * static calls. xUnit builds the class anew for a test case, so the click starts from a fresh app.
 */
using Kelvara.Views;

namespace Kelvara.Tests.Views;

public sealed class BottomControlsTests : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_metronome_button_switches_the_metronome_on_and_the_bar_grows_its_tempo_row()
    {
        var bar = _app.Main.BottomControlsView.TargetRect;
        // Read before the click, because the bar is twice this height afterwards.
        var h = bar.Height;
        _app.Platform.Click(_app.Host, new(h * 1.5f, bar.Y + (h / 2)));
        _app.Run(0.2);

        Assert.False(_app.Metronome.IsMuted);
        Assert.Equal(2 * h, _app.Main.BottomControlsView.TargetRect.Height);
        Assert.NotNull(_app.Platform.Gui.FindText("Accent"));
        Assert.NotNull(_app.Platform.Gui.FindText("120"));
    }

    [Theory]
    [InlineData(120, 119.5f, 120.5f)]
    [InlineData(97.3f, 97, 97.5f)]
    public void The_tempo_arrows_step_to_the_half_bpm_grid(float bpm, float down, float up)
    {
        // 120 lies on the half-BPM grid and moves a whole 0.5; 97.3 lies between two grid points
        // and goes to the nearer edge on either side.
        Assert.Equal(down, BottomControlsView.StepTempoDown(bpm));
        Assert.Equal(up, BottomControlsView.StepTempoUp(bpm));
    }
}
