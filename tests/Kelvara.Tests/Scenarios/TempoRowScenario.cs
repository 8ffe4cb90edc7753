using Kelvara.Views;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// Once the loop has audio, the row under the bar's pages shows its tempo and bars; "x2" and "/2" count
/// the same loop in twice or half as many bars, the tracks playing on untouched and in time.
/// </summary>
public sealed class TempoRowScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);
    private readonly TouchScreen _screen;

    public TempoRowScenario() => _screen = new TouchScreen(_app);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_row_shows_only_once_the_loop_has_audio()
    {
        _app.Run(0.2);
        Assert.Null(_app.Platform.Gui.FindText(TempoControlsView.TWICE));

        FreeLoop(4 * 48000);

        Assert.NotNull(_app.Platform.Gui.FindText("60 BPM"));
        Assert.NotNull(_app.Platform.Gui.FindText("1 bar"));
        var bar = _app.Main.BottomControlsView;
        Assert.Equal(bar.PagesRect.Height * (1 + BottomControlsView.TEMPO_ROW), bar.TargetRect.Height, 3);
    }

    [Theory]
    // A free loop of 4 s taken as one bar at 60 BPM, counted again.
    [InlineData(1, 1f, new[] { "x2" }, "120 BPM", "2 bars", 2)]
    [InlineData(1, 1f, new[] { "x2", "x2" }, "240 BPM", "4 bars", 4)]
    [InlineData(1, 1f, new[] { "x2", "/2" }, "60 BPM", "1 bar", 1)]
    [InlineData(1, -1f, new[] { "x2" }, "120 BPM", "2 bars", 2)]
    [InlineData(1, 0.5f, new[] { "x2" }, "120 BPM", "2 bars", 2)]
    // Half a bar is no loop: "/2" of one bar does nothing.
    [InlineData(1, 1f, new[] { "/2" }, "60 BPM", "1 bar", 1)]
    // A loop of 30 bars already has the most bars.
    [InlineData(30, 1f, new[] { "x2" }, "60 BPM", "30 bars", 30)]
    public void The_buttons_change_the_tempo_and_the_bars_and_keep_every_track_in_time(int loopCount, float pitch, string[] taps, string tempo, string bars, int barsPerLoop)
    {
        var frames = FreeLoop(4 * 48000);
        _app.Loop.SetPitch(pitch);
        if (loopCount > 1)
        {
            _app.Loop.SetLoopCount(loopCount);
            _screen.Record(1, loopCount * frames);
        }

        var clip = _app.Tracks[0].Clip;
        _app.Run(1.3);
        foreach (var tap in taps)
        {
            _app.Platform.ClickLabel(_app.Host, tap);
            AssertInTime();
            _app.Run(0.7);
        }

        Assert.NotNull(_app.Platform.Gui.FindText(tempo));
        Assert.NotNull(_app.Platform.Gui.FindText(bars));
        Assert.Equal(barsPerLoop, _app.Loop.TotalLoopCount);
        Assert.Same(clip, _app.Tracks[0].Clip);
        Assert.Equal(frames, _app.Tracks[0].GetNumberOfSamples());

        // The bars wrap on, the tracks where the loop says.
        _app.Run(5);
        AssertInTime();
    }

    /// <summary>
    /// Counted in twice the bars, the loop is still as long as its tracks to the frame: a bar of an odd
    /// number of frames has no whole half, so "x2" leaves it; one of an even number halves exactly. Over
    /// many passes, backwards too, the track stays at its loop place.
    /// </summary>
    [Theory]
    [InlineData(99009, -0.5f, 1)]
    [InlineData(99009, 1f, 1)]
    [InlineData(99010, -0.5f, 2)]
    [InlineData(96002, -1f, 2)]
    public void Twice_the_bars_keep_the_loop_as_long_as_its_tracks_to_the_frame(int frames, float pitch, int barsPerLoop)
    {
        FreeLoop(frames);
        _app.Loop.SetPitch(pitch);
        _app.Run(1.3);

        _app.Platform.ClickLabel(_app.Host, TempoControlsView.TWICE);

        Assert.Equal(barsPerLoop, _app.Loop.TotalLoopCount);
        Assert.Equal(frames, _app.Loop.TotalLoopCount * _app.Metronome.GetNumberOfSamples());
        for (var f = 0; f < 40 * 60; f++)
        {
            _app.Frame();

            // Within a frame: placed while the clock stood between two frames, a track may read one off it at 0.5.
            var place = (long)_app.Loop.GetTimesamplePositionInLoop() % frames;
            var off = Math.Abs(place - _app.Tracks[0].GetTimeSample());
            Assert.True(Math.Min(off, frames - off) <= 1, $"after {f / 60.0:F1} s the track is at {_app.Tracks[0].GetTimeSample()}, its loop place {place}");
        }
    }

    [Fact]
    public void An_unlimited_loop_doubles_its_tempo_and_keeps_the_longest_track_on_the_downbeat()
    {
        var frames = FreeLoop(4 * 48000);
        _app.Loop.IsInfinitiveLoopCount = true;
        _app.Run(2.5);
        _app.Platform.ClickLabel(_app.Host, TempoControlsView.TWICE);

        Assert.Equal(120, _app.Metronome.BPM);
        var track = _app.Tracks[0].GetTimeSample();
        Assert.Equal(track % (frames / 2), _app.Metronome.GetTimesamplesPosition(), 1f);
    }

    // A free first recording as it ends, its trim finished: the tempo from its length, as one bar.
    private int FreeLoop(int frames)
    {
        _screen.Record(0, frames);
        _app.Loop.SetMetronomeTempoBasedOnTrack(_app.Tracks[0]);
        _app.Loop.SyncTrackWithMetronome(_app.Tracks[0]);
        _app.Run(0.2);
        return frames;
    }

    private void AssertInTime()
    {
        var loopPosition = (long)_app.Loop.GetTimesamplePositionInLoop();
        foreach (var track in _app.Tracks.Where(static t => t.HasAudio))
        {
            Assert.InRange(Math.Abs((loopPosition % track.GetNumberOfSamples()) - track.GetTimeSample()), 0, 2);
        }
    }
}
