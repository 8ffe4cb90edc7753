/*
 * Plays editing gestures with one finger on a headless app and reads the outcome from the state
 * object of each strip, the tracks' audio and the bottom bar. Record fills a slot directly instead
 * of recording, and View and VolumeArea find where to touch. Press, Move and Lift each feed one
 * touch phase and run frames, so a test can assert right after a step. A gesture has to go through
 * them in that order, as DragFromTo does.
 */
using System.Numerics;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Dragging tracks onto each other and onto the bottom bar, muting, selecting and trimming.</summary>
public sealed class TrackEditingScenario : IDisposable
{
    /// <summary>
    /// One bar at 120 BPM in 4/4 and 48 kHz: 4 beats of 0.5 s are 2 s, or 96000 samples.
    /// </summary>
    private const int BAR = 96000;
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    private HeadlessInput Input => _app.Platform.Input;

    [Fact]
    public void A_track_dragged_out_of_its_strip_turns_the_others_into_drop_targets_and_back()
    {
        Record(0, BAR);
        Record(1, 2 * BAR);
        var start = VolumeArea(0);

        Press(start);
        // Five pixels down is still inside the track's own strip, so the other strips must not
        // change yet.
        Move(start + new Vector2(0, 5));
        Assert.IsType<NormalTrackState>(View(1).CurrentTrackState);

        // Over another strip, the others change by content: track 1 has audio and offers a merge,
        // track 2 is empty and gets the empty variant.
        Move(View(3).TargetRect.Center);
        Assert.IsType<MergeTrackState>(View(1).CurrentTrackState);
        Assert.IsType<EmptyMergeTrackState>(View(2).CurrentTrackState);
        Assert.True(_app.Main.BottomControlsView.IsShowingDeleteButton);

        Move(start);
        Assert.IsType<NormalTrackState>(View(1).CurrentTrackState);
        Assert.IsType<EmptyTrackState>(View(2).CurrentTrackState);
        Assert.False(_app.Main.BottomControlsView.IsShowingDeleteButton);

        // Lifting on the track's own strip ends the drag without a drop, so its audio stays.
        Lift(start);
        Assert.True(_app.Tracks[0].HasAudio);
    }

    /// <summary>
    /// Either track may be the longer one: 88200 / 44100 = 2 and 132300 / 44100 = 3 are whole,
    /// while 44101 leaves one sample over and 144000 / 96000 is 1.5.
    /// </summary>
    [Theory]
    [InlineData(88200, 44100, true)]
    [InlineData(44100, 132300, true)]
    [InlineData(44100, 44101, false)]
    [InlineData(96000, 144000, false)]
    public void Tracks_merge_only_when_one_is_a_whole_number_of_times_as_long(int dragged, int target, bool allowed)
    {
        Record(0, dragged);
        Record(1, target);
        // The check compares against the track being dragged, so a drag is started first; no
        // finger is needed, hence the null touch.
        _app.Main.StartDraggingTrackView(_app.Tracks[0], Kelvara.Core.InputTouch.NullTouch);
        Assert.Equal(allowed, _app.Main.CheckMergingTracks(_app.Tracks[1]));
    }

    [Fact]
    public void Dropping_onto_a_longer_track_asks_first_and_yes_merges_into_it()
    {
        Record(0, BAR, 0.2f);
        Record(1, 2 * BAR, 0.2f);
        // The dropped track is half as loud as its target, 0.25 / 0.5 = 0.5, so the first mixed
        // sample should be 0.2 + 0.5 * 0.2 = 0.3, with the target's own volume left at 0.5.
        _app.Tracks[0].Volume = 0.25f;
        _app.Tracks[1].Volume = 0.5f;
        DragFromTo(0, View(1).TargetRect.Center);
        Assert.IsType<RequestMergeTrackState>(View(1).CurrentTrackState);

        // A second drop while the question is up (above its buttons) changes nothing.
        Record(2, BAR, 0.1f);
        var question = View(1).TargetRect;
        DragFromTo(2, new Vector2(question.Center.X, question.Y + (0.2f * question.Height)));
        Assert.True(_app.Tracks[2].HasAudio);
        Assert.IsType<RequestMergeTrackState>(View(1).CurrentTrackState);

        // A pending end-of-loop mute goes with the dropped track's audio, or the slot's next recording would mute itself.
        _app.Tracks[0].MuteAtEnd = true;
        _app.Platform.ClickLabel(_app.Host, "Yes");

        var target = _app.Tracks[1];
        Assert.False(_app.Tracks[0].MuteAtEnd);
        Assert.IsType<NormalTrackState>(View(1).CurrentTrackState);
        Assert.False(_app.Tracks[0].HasAudio);
        Assert.IsType<EmptyTrackState>(View(0).CurrentTrackState);
        Assert.Equal(2 * BAR, target.GetNumberOfSamples());
        Assert.Equal(0.5f, target.Volume);
        var mixed = new float[2];
        target.Clip!.GetData(mixed, 0);
        // The louder target keeps full scale, the dropped track its loudness relative to it.
        Assert.Equal(0.2f + (0.5f * 0.2f), mixed[0], 5);
        _app.Frame();
        // The merged track must carry on at the loop's position, wrapped to its own length, and
        // not start over from zero.
        Assert.Equal((int)_app.Loop.GetTimesamplePositionInLoop() % target.GetNumberOfSamples(), target.GetTimeSample());
    }

    [Fact]
    public void No_keeps_both_tracks_and_a_drop_on_an_empty_track_does_nothing()
    {
        Record(0, BAR);
        Record(1, BAR);
        // Track 4 is empty. The drop must leave track 0 whole, as the second half of the test
        // drags it again.
        DragFromTo(0, View(4).TargetRect.Center);
        Assert.True(_app.Tracks[0].HasAudio);
        Assert.IsType<EmptyTrackState>(View(4).CurrentTrackState);

        DragFromTo(0, View(1).TargetRect.Center);
        _app.Platform.ClickLabel(_app.Host, "No");
        Assert.True(_app.Tracks[0].HasAudio && _app.Tracks[1].HasAudio);
        Assert.IsType<NormalTrackState>(View(1).CurrentTrackState);
    }

    [Fact]
    public void Lifting_over_remove_single_track_empties_only_the_dragged_track_and_remove_all_asks_first()
    {
        Record(0, BAR);
        Record(1, BAR);
        // While a drag shows the delete area, the point 0.7 along this rect removes the dragged
        // track and the point 0.2 along removes all.
        var bottom = _app.Main.BottomControlsView.PagesRect;
        DragFromTo(0, new Vector2(bottom.X + (0.7f * bottom.Width), bottom.Center.Y));
        Assert.False(_app.Tracks[0].HasAudio);
        Assert.True(_app.Tracks[1].HasAudio);

        // The lift only opens the question: track 1 keeps its audio until "Yes" is clicked.
        DragFromTo(1, new Vector2(bottom.X + (0.2f * bottom.Width), bottom.Center.Y));
        Assert.True(_app.Tracks[1].HasAudio);
        Assert.NotNull(_app.Platform.Gui.FindText("Do you want to remove all tracks?"));

        _app.Platform.ClickLabel(_app.Host, "Yes");
        Assert.True(_app.Loop.IsEmpty);
    }

    [Fact]
    public void The_mute_button_mutes_and_a_double_tap_selects_the_track_at_double_height()
    {
        Record(0, BAR);
        var strip = View(0).TargetRect;
        // Half a strip height in from the left lies on the mute button, whereas VolumeArea, three
        // heights in, lies to the right of it.
        _app.Platform.Click(_app.Host, new Vector2(strip.X + (strip.Height / 2), strip.Center.Y));
        Assert.Equal(0, _app.Tracks[0].Volume);

        _app.Platform.Click(_app.Host, VolumeArea(0));
        // The second click follows with no run in between, so that the two count as one double
        // tap. The run after it lets the new heights settle before they are compared.
        _app.Platform.Click(_app.Host, VolumeArea(0));
        _app.Run(0.2);
        Assert.IsType<SelectedTrackState>(View(0).CurrentTrackState);
        Assert.Equal(2 * View(1).TargetRect.Height, View(0).TargetRect.Height, 3);
    }

    [Fact]
    public void A_clipping_handle_stops_at_the_other_and_its_finger_presses_nothing_else()
    {
        var track = _app.Tracks[0];
        Record(0, BAR);
        var clipping = new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = BAR };
        View(0).CurrentTrackState = clipping;
        var strip = View(0).TargetRect;

        // The start handle is grabbed a quarter of the strip's height in from the left edge.
        var handle = new Vector2(strip.X + (strip.Height / 4), strip.Center.Y);
        Press(handle);
        Assert.Contains(1, _app.Main.RenderHelper.ReservedTouchFingerIds);
        // Steps of 50 pixels drag the handle across the whole strip, over everything else that a
        // finger could press there.
        for (var x = handle.X; x < strip.XMax - 5; x += 50)
        {
            Move(new Vector2(x, handle.Y));
        }

        Move(new Vector2(strip.XMax - 2, handle.Y));
        // The finger then jumps between 2 and 402 pixels from the right edge, so the start handle
        // is pushed against the end handle again and again.
        for (var i = 0; i < 40; i++)
        {
            Move(new Vector2(strip.XMax - 2 - ((i % 2) * 400), handle.Y));
        }

        // At least 1 proves that the handle left its place at 0. The next check allows start and
        // end to meet but not to cross.
        Assert.InRange(clipping.StartClippingTimesample, 1, BAR);
        Assert.True(clipping.StartClippingTimesample <= clipping.EndClippingTimesample);
        Lift(new Vector2(strip.XMax - 2, handle.Y));
        Assert.Empty(_app.Main.RenderHelper.ReservedTouchFingerIds);
        Assert.True(track.HasAudio);
    }

    /// <summary>
    /// Each sample has the same value, so a mix can be checked from any one of them. The clip is
    /// filled before the track plays, and the strip's state is set by hand because no recording ran
    /// to change it.
    /// </summary>
    private void Record(int index, int frames, float value = 0.5f)
    {
        var track = _app.Tracks[index];
        var samples = new float[frames];
        Array.Fill(samples, value);
        track.Clip = new SampleClip("recorded", frames, 1, 48000);
        track.Clip.SetData(samples, 0);
        track.Play();
        View(index).CurrentTrackState = new NormalTrackState();
        _app.Loop.SyncTrackWithMetronome(track);
        _app.Frame();
    }

    private TrackView View(int index) => _app.Loop.GetTracks().GetAt(index).Value!;

    /// <summary>
    /// The offset grows with the strip's height, so the point has to be worked out again once a
    /// layout change has moved or resized the strip.
    /// </summary>
    private Vector2 VolumeArea(int index)
    {
        var strip = View(index).TargetRect;
        return new Vector2(strip.X + (3 * strip.Height), strip.Center.Y);
    }

    private void DragFromTo(int index, Vector2 to)
    {
        // Read before the press, while the strips are still laid out as they were without a drag.
        var from = VolumeArea(index);
        Press(from);
        Move(to);
        Lift(to);
    }

    private void Press(Vector2 at)
    {
        // Press, Move and Lift all use finger id 1, the id the clipping test expects to find
        // reserved.
        Input.Touch(1, at, TouchPhase.Began);
        _app.Frame();
    }

    private void Move(Vector2 to)
    {
        Input.Touch(1, to, TouchPhase.Moved);
        _app.Frame();
    }

    private void Lift(Vector2 at)
    {
        Input.Touch(1, at, TouchPhase.Ended);
        _app.Frame();
        // The first frame handles the lift and the second runs with the touch gone, so the next
        // press starts afresh.
        _app.Frame();
    }
}
