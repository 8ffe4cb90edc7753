/*
 * Holds GUI passes of the idle main screen to zero allocations in three situations: six playing
 * tracks, an empty screen with the metronome row, and a menu bar in mid-glide. A test first brings
 * the app into its state with frames, then hands over to AssertIdlePassesAllocateNothing, which
 * repeats bare GUI passes under AllocationProbe. The order matters, since work left over from the
 * setup would be counted against the idle passes.
 */
using Kelvara.Views.TrackViews;
using Kelvara.Testing;

namespace Kelvara.Tests.Views;

/// <summary>The main screen is drawn anew in every pass: once its images are drawn, an idle pass must not feed the collector.</summary>
public sealed class MainScreenAllocationTests : IDisposable
{
    private readonly HeadlessApp _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_pass_with_six_playing_tracks_allocates_nothing(bool metronomeAudible)
    {
        if (metronomeAudible)
        {
            _app.Loop.ToggleMetronome();
        }

        var bar = _app.Metronome.GetNumberOfSamples();
        var bars = 1;
        foreach (var (track, view) in _app.Loop.GetTracks())
        {
            // Over six tracks the clip lengths run 1, 2, 4, 1, 2, 4 times the metronome's sample
            // count.
            _app.GiveClip(track, bar * bars);
            track.Clip!.SetData(Enumerable.Range(0, 4000).Select(static i => MathF.Sin(i * 0.01f)).ToArray(), 0);
            track.UpdateWaveform();
            view!.CurrentTrackState = new NormalTrackState();
            bars = bars == 4 ? 1 : bars * 2;
        }

        WaitForWaveforms();
        AssertIdlePassesAllocateNothing();
    }

    [Fact]
    public void An_idle_pass_on_the_empty_screen_with_the_metronome_row_allocates_nothing()
    {
        var bar = _app.Main.BottomControlsView;
        bar.ToggleMuteMetronome();
        _app.Main.Metronome.BPM = 92.5f;
        _app.Run(0.2);
        // Proves that the row and its fractional tempo text are on screen, so the measured passes
        // include them.
        Assert.True(bar.ShouldRenderMetronome());
        Assert.NotNull(_app.Platform.Gui.FindText("92.5"));

        AssertIdlePassesAllocateNothing();
    }

    [Fact]
    public void An_idle_pass_while_the_menu_bar_glides_to_a_new_window_size_allocates_nothing()
    {
        _app.Run(0.2);
        _app.Platform.Screen.Width = 1200;
        _app.Platform.Screen.Height = 1800;
        // One frame at the new size starts the glide; the assertion below makes sure the passes
        // are measured while it is under way.
        _app.Frame();
        Assert.True(_app.Main.MenuView.IsResizing);

        AssertIdlePassesAllocateNothing();
    }

    /// <summary>A hundred GUI passes, after ten to warm up, with no frame between them: not one may allocate.</summary>
    private void AssertIdlePassesAllocateNothing()
    {
        var gui = _app.Platform.Gui;
        var main = _app.Main;
        AllocationProbe.AssertNone(
            _ =>
            {
                gui.BeginPass();
                main.GuiPass();
                gui.EndPass();
            },
            windows: 100,
            warmUps: 10);
    }

    /// <summary>Frames until every track's waveform has drawn its strip's size and no pass is pending or running.</summary>
    private void WaitForWaveforms()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            _app.Frame();
            // Six images means one for each track. Their sizes are compared with the strip's size
            // cut to whole pixels, so an image still drawn for another size keeps the wait going.
            var images = _app.Platform.Gui.DrawLog.Where(static c => c.Image?.Name == "Waveform").ToList();
            if (images.Count == 6
                && images.All(static c => c.Image!.Width == (int)c.ScreenRect.Width && c.Image.Height == (int)c.ScreenRect.Height)
                && _app.Loop.GetTracks().Keys.All(static t => t.WaveformPicture?.NeedsUpdate() == false))
            {
                return;
            }

            // Gives waveform work outside this thread time to finish before the next look.
            Thread.Sleep(10);
        }

        throw new TimeoutException("the waveforms drew no strip-sized images within 10 s");
    }
}
