using Kelvara.Audio;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Which strips a dragged track may land on while an overdub runs or a merge question is pending.</summary>
public sealed class MergeTargetScenario : IDisposable
{
    private const int OVERDUB = 2;
    private readonly HeadlessApp _app = new(540, 960);
    private readonly TouchScreen _screen;

    public MergeTargetScenario() => _screen = new TouchScreen(_app);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A track dragged across the strips while another waits to record, records or finishes an
    /// unlimited overdub leaves that strip as it is, and the overdub goes on to its end.
    /// </summary>
    [Theory]
    [InlineData(typeof(WaitingToRecordTrackState))]
    [InlineData(typeof(RecordingTrackState))]
    [InlineData(typeof(StoppingRecordingTrackState))]
    public void A_drag_during_an_overdub_leaves_the_recording_strip_alone(Type state)
    {
        _screen.Record(0);
        _screen.Record(1);
        var overdub = _screen.View(OVERDUB);
        if (state == typeof(StoppingRecordingTrackState))
        {
            _app.Loop.IsInfinitiveLoopCount = true;
        }

        _screen.Tap(1, overdub.TargetRect.Center);
        if (state != typeof(WaitingToRecordTrackState))
        {
            RunUntil(() => overdub.CurrentTrackState is RecordingTrackState);
        }

        if (state == typeof(StoppingRecordingTrackState))
        {
            // Past the middle of the bar an unlimited overdub runs on to the bar's end.
            RunUntil(() => _app.Metronome.GetTimesamplesPosition() > 0.6 * _app.Metronome.GetNumberOfSamples());
            _screen.Tap(1, overdub.TargetRect.Center);
        }

        Assert.IsType(state, overdub.CurrentTrackState);

        _screen.Press(1, _screen.VolumeArea(0));
        _screen.Move(1, _screen.View(4).TargetRect.Center);
        Assert.IsType<MergeTrackState>(_screen.View(1).CurrentTrackState);
        Assert.IsType(state, overdub.CurrentTrackState);
        _screen.Move(1, overdub.TargetRect.Center);
        _screen.Lift(1, overdub.TargetRect.Center);
        Assert.IsType(state, overdub.CurrentTrackState);

        RunUntil(() => overdub.CurrentTrackState is NormalTrackState);
        Assert.True(_app.Tracks[OVERDUB].HasAudio);
        Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
    }

    /// <summary>
    /// Removing the tracks of a pending merge question (all of them, or the dropped one alone) closes
    /// the question, and the next drop asks again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Removing_the_tracks_of_a_pending_merge_question_closes_it(bool all)
    {
        _screen.Record(0);
        _screen.Record(1);
        _screen.Record(3);
        _screen.Drag(0, _screen.View(1).TargetRect.Center);
        Assert.IsType<RequestMergeTrackState>(_screen.View(1).CurrentTrackState);

        if (all)
        {
            _screen.Drag(3, _screen.RemoveAllTracks);

            // The bar's "Yes", drawn after the question's.
            _app.Platform.Click(_app.Host, _app.Platform.Gui.DrawLog.Last(static c => c.Text == "Yes").ScreenRect.Center);
            Assert.True(_app.Loop.IsEmpty);
            _screen.Record(1);
        }
        else
        {
            _screen.Drag(0, _screen.RemoveSingleTrack);
            Assert.False(_app.Tracks[0].HasAudio);
            Assert.IsType<NormalTrackState>(_screen.View(1).CurrentTrackState);
        }

        _screen.Record(0);
        _screen.Drag(0, _screen.View(1).TargetRect.Center);
        Assert.IsType<RequestMergeTrackState>(_screen.View(1).CurrentTrackState);
        _app.Platform.ClickLabel(_app.Host, "Yes");
        Assert.False(_app.Tracks[0].HasAudio);
        Assert.IsType<NormalTrackState>(_screen.View(1).CurrentTrackState);
    }

    /// <summary>Runs frames until the condition holds; a bar is two seconds, so three bars is plenty.</summary>
    private void RunUntil(Func<bool> condition)
    {
        for (var frame = 0; frame < 360 && !condition(); frame++)
        {
            _app.Frame();
        }

        Assert.True(condition(), "The condition never came true within three bars");
    }
}
