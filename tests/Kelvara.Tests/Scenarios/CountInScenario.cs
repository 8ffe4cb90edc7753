using Kelvara.Audio;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>A free first recording counted in by one bar of clicks, switched on in the metronome's settings.</summary>
public sealed class CountInScenario : IDisposable
{
    private const int BEAT = 24000;
    private readonly HeadlessApp _app = new(540, 960);

    public CountInScenario()
    {
        // A click on every beat of the microphone's signal, heard at the output frame it is played.
        var signal = new float[BEAT];
        signal[0] = 1;
        _app.Platform.Microphone.Signal = signal;
    }

    public void Dispose() => _app.Dispose();

    private TrackView Strip => _app.Loop.GetTracks().GetAt(0).Value!;

    [Fact]
    public void The_switch_on_the_metronome_tab_turns_the_count_in_on_and_off_and_is_kept()
    {
        var menu = _app.Main.MenuView;
        menu.CurrentMenuState = new MetronomeSettingsMenuState();
        menu.ExpandMenuView();
        _app.Run(0.2);

        _app.Platform.ClickLabel(_app.Host, MetronomeSettingsMenuState.COUNT_IN);
        _app.Run(0.1);
        Assert.True(_app.Metronome.CountIn);
        Assert.Equal(1, _app.Platform.Platform.Preferences.GetInt(Metronome.PREFERENCES_COUNT_IN));

        _app.Platform.ClickLabel(_app.Host, MetronomeSettingsMenuState.COUNT_IN);
        _app.Run(0.1);
        Assert.False(_app.Metronome.CountIn);
    }

    [Fact]
    public void A_counted_in_recording_clicks_one_bar_counting_down_then_records_free_from_the_bar_end()
    {
        // A bar that is no whole number of frames' length: it ends between two frames.
        _app.Metronome.CountIn = true;
        _app.Metronome.BPM = 130;
        _app.Run(0.7);
        var bar = _app.Metronome.GetNumberOfSamples();
        Tap();
        var tapped = _app.Platform.Audio.FrameStamp;

        var waiting = Assert.IsType<WaitingToRecordTrackState>(Strip.CurrentTrackState);
        Assert.True(waiting.CountsIn);
        Assert.False(_app.Metronome.IsMuted);
        Assert.Equal("Count-in", Strip.Message);
        var beats = new List<string>();
        _app.Frame();
        while (Strip.CurrentTrackState is WaitingToRecordTrackState)
        {
            beats.Add(BeatShown());
            _app.Frame();
        }

        // The bar starts at the tap, whatever the metronome's position was, and counts 4, 3, 2, 1.
        Assert.Equal(["4", "3", "2", "1"], beats.Distinct());
        Assert.InRange(_app.Platform.Audio.FrameStamp - tapped, bar, bar + (0.02 * 48000));
        Assert.IsType<RecordingTrackState>(Strip.CurrentTrackState);
        Assert.True(_app.Metronome.IsMuted);

        _app.Run(1.5);
        Tap();
        var stopped = _app.Platform.Audio.FrameStamp;
        _app.Frame();

        // Free: as long as from the bar's end to the tap, and trimmed next; the recording starts on the bar's end.
        Assert.IsType<ClippingTrackState>(Strip.CurrentTrackState);
        var track = _app.Tracks[0];
        var barEnd = tapped + bar;
        Assert.InRange(track.GetNumberOfSamples(), stopped - barEnd - 1024, stopped - barEnd + 1024);
        var samples = new float[track.GetNumberOfSamples()];
        track.Clip!.GetData(samples, 0);
        var firstClick = (int)((BEAT - (barEnd % BEAT)) % BEAT);
        Assert.Equal(firstClick, Array.FindIndex(samples, static v => v > 0.5f));
    }

    [Fact]
    public void A_tap_during_the_count_in_cancels_it_and_the_clicks_stop()
    {
        _app.Metronome.CountIn = true;
        Tap();
        _app.Run(0.5);
        Tap();

        Assert.IsType<EmptyTrackState>(Strip.CurrentTrackState);
        Assert.True(_app.Metronome.IsMuted);
        _app.Run(2.5);
        Assert.IsType<EmptyTrackState>(Strip.CurrentTrackState);
        Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
    }

    [Theory]
    [InlineData(false, false, typeof(RecordingTrackState))]
    [InlineData(true, true, typeof(WaitingToRecordTrackState))]
    [InlineData(false, true, typeof(WaitingToRecordTrackState))]
    public void Only_a_free_recording_is_counted_in(bool countIn, bool metronomeOn, Type afterTap)
    {
        _app.Metronome.CountIn = countIn;
        if (metronomeOn)
        {
            _app.Loop.ToggleMetronome();
        }

        Tap();

        Assert.IsType(afterTap, Strip.CurrentTrackState);
        Assert.False(Strip.CurrentTrackState is WaitingToRecordTrackState { CountsIn: true });
        Assert.Null(_app.Main.CountingInTrack);
    }

    private void Tap() => _app.Platform.Click(_app.Host, Strip.TargetRect.Center);

    // The large number at the strip's right end.
    private string BeatShown()
    {
        var strip = Strip.TargetRect;
        return _app.Platform.Gui.DrawLog.Last(c => c.Text is "1" or "2" or "3" or "4" && c.ScreenRect.X > strip.Center.X && c.ScreenRect.Y >= strip.Y && c.ScreenRect.YMax <= strip.YMax + 1).Text!;
    }
}
