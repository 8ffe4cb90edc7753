/*
 * Runs one named edit through keys, drags, clicks and the wheel, and compares value snapshots of
 * the loop taken before it, after it, after undo and after redo. Prepare and Edit switch on the
 * same name and must be called in that order, since Prepare builds the loop that Edit expects to
 * find. LoopState copies samples and settings out of the app, so later edits cannot change a
 * snapshot already taken. Other tests use the same two helpers to check slot colours, unsaved
 * work, playback position and when undo is refused. xUnit creates a new instance, and with it a
 * new app, for each case.
 */
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Every destructive edit, made as a user makes it, then undone and redone: the audio comes back sample for sample.</summary>
public sealed class UndoScenario : IDisposable
{
    private const int BAR = 96000;
    private readonly HeadlessApp _app = new(540, 960);

    public UndoScenario()
    {
        // A fixed seed gives the same noise on each run, scaled to between -0.5 and 0.5. Noise
        // does not repeat itself, so a clip put back with its samples displaced would not compare
        // equal.
        var noise = new Random(7);
        _app.Platform.Microphone.Signal = [.. Enumerable.Range(0, 48000).Select(_ => (float)((noise.NextDouble() * 2) - 1) * 0.5f)];
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// These names are the switch cases of Edit. A name added here needs a case there, and a branch
    /// in Prepare if two given tracks are not its starting point.
    /// </summary>
    public static TheoryData<string> Edits => ["record", "overdub", "clear", "remove one", "remove all", "merge", "trim", "shift"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_undone_and_redone_puts_back_each_clip_sample_for_sample_with_its_settings(string edit)
    {
        Prepare(edit);
        var before = LoopState.Of(_app);

        Edit(edit);
        var after = LoopState.Of(_app);
        // Guards the rest of the test: an edit that changed nothing would make the undo comparison
        // pass without proving anything.
        Assert.NotEqual(before, after);
        // One user action is one history entry. The shift case turns the wheel twice, and both
        // turns have to end up in a single entry.
        Assert.Equal(1, _app.Main.EditHistory.UndoCount);

        Assert.True(_app.Main.Undo());
        _app.Frame();
        Assert.Equal(before, LoopState.Of(_app));
        AssertViewsFollowTheirAudio();

        Assert.True(_app.Main.Redo());
        _app.Frame();
        Assert.Equal(after, LoopState.Of(_app));
        AssertViewsFollowTheirAudio();
        // The one undone edit has been redone, so nothing may be left to redo.
        Assert.False(_app.Main.Redo());
    }

    // A colour belongs to its slot, as a pedal's track colour does: an edit, its undo and its redo
    // (a removal, a merge into the slot, a slot emptied) leave every slot the colour it had.
    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_slot_keeps_its_colour_through_an_edit_its_undo_and_its_redo(string edit)
    {
        Prepare(edit);
        // One colour for each of the six slots. NONE sits at index 2, where the overdub lands, so
        // a colour handed out by recording would show; the merge goes from a red slot into a blue
        // one.
        TrackColour[] colours = [TrackColour.RED, TrackColour.BLUE, TrackColour.NONE, TrackColour.YELLOW, TrackColour.PURPLE, TrackColour.GREEN];
        for (var i = 0; i < colours.Length; i++)
        {
            _app.Tracks[i].Colour = colours[i];
        }

        Edit(edit);
        Assert.Equal(colours, _app.Tracks.Select(static t => t.Colour));
        Assert.True(_app.Main.Undo());
        _app.Frame();
        Assert.Equal(colours, _app.Tracks.Select(static t => t.Colour));
        Assert.True(_app.Main.Redo());
        _app.Frame();
        Assert.Equal(colours, _app.Tracks.Select(static t => t.Colour));
    }

    // Each case: an edit made after the loop was saved, and whether quitting would then lose work. An
    // edit that leaves no track with audio loses nothing: the saved loop is still on disk.
    [Theory]
    [InlineData("record", true)]
    [InlineData("overdub", true)]
    [InlineData("clear", false)]
    [InlineData("remove one", true)]
    [InlineData("remove all", false)]
    [InlineData("merge", true)]
    [InlineData("trim", true)]
    [InlineData("shift", true)]
    [InlineData("reverb", true)]
    [InlineData("colour", true)]
    [InlineData("tempo", true)]
    [InlineData("pitch", true)]
    [InlineData("volume", false)]
    public void An_edit_after_a_save_is_work_that_quitting_would_lose(string edit, bool loses)
    {
        Prepare(edit);
        // The record case starts from an empty loop, which has nothing to save.
        if (!_app.Loop.IsEmpty)
        {
            _app.Main.MenuView.SaveLoop("Saved " + edit);
            // Saving finishes some frames after the call, so the status is polled for at most 60
            // frames; the assertion below reports a save that never got there.
            for (var i = 0; i < 60 && _app.Main.LoopStore.StatusMessage != "Saved"; i++)
            {
                _app.Frame();
            }

            Assert.Equal("Saved", _app.Main.LoopStore.StatusMessage);
        }

        // The starting point for both saved and empty loops: only the edit that follows may turn
        // this to true.
        Assert.False(_app.Main.WouldLoseWork);

        switch (edit)
        {
            case "reverb":
                _app.Tracks[0].SetUserReverbPresetBasedOnName("Cave");
                break;
            case "colour":
                _app.Tracks[0].Colour = TrackColour.ORANGE;
                break;
            case "tempo":
                _app.Metronome.BPM = 90;
                break;
            case "pitch":
                _app.Loop.SetPitch(0.5f);
                break;
            // Loop and track volume are expected not to count as work, although undo and redo do
            // restore a track's volume with its clip.
            case "volume":
                _app.Loop.SetVolume(0.3f);
                _app.Tracks[0].Volume = 0.2f;
                break;
            default:
                Edit(edit);
                break;
        }

        _app.Frame();
        Assert.Equal(loses, _app.Main.WouldLoseWork);
    }

    [Fact]
    public void A_recording_left_untrimmed_has_only_its_recording_to_undo()
    {
        RecordFreely();
        // A click on another track's strip ends the trimming. The handles were not moved, so no
        // trim entry may join the recording's, and a single undo empties the track.
        _app.Platform.Click(_app.Host, View(4).TargetRect.Center);
        Assert.IsType<NormalTrackState>(View(0).CurrentTrackState);

        Assert.Equal(1, _app.Main.EditHistory.UndoCount);
        Assert.True(_app.Main.Undo());
        Assert.False(_app.Tracks[0].HasAudio);
    }

    [Fact]
    public void A_restored_track_plays_in_step_with_the_loop()
    {
        Prepare("remove one");
        Edit("remove one");
        _app.Main.Undo();
        _app.Run(0.5);

        var track = _app.Tracks[0];
        Assert.True(track.IsPlaying);
        // The track is one bar long and may be shorter than the loop, so its position is the
        // loop's modulo its own length: at loop position 120000 a track of 96000 samples must be
        // at 24000.
        Assert.Equal((int)_app.Loop.GetTimesamplePositionInLoop() % track.GetNumberOfSamples(), track.GetTimeSample());
    }

    [Fact]
    public void Undo_waits_while_a_track_records_and_a_loaded_loop_forgets_the_edits()
    {
        Prepare("remove one");
        Edit("remove one");
        _app.Platform.Input.PressKey(Key.Digit3);
        _app.Frame();
        Assert.IsType<WaitingToRecordTrackState>(View(2).CurrentTrackState);
        Assert.False(_app.Main.Undo());

        // The recording is cancelled first, so that the next refusal comes from the forgotten
        // history and not from a track waiting to record. Track 0 then stays removed.
        _app.Main.CancelRecording(_app.Tracks[2]);
        _app.Main.ForgetEdits();
        Assert.False(_app.Main.Undo());
        Assert.False(_app.Tracks[0].HasAudio);
    }

    /// <summary>
    /// A free recording needs an empty loop, and a trim the recording it trims; the other edits a
    /// loop of two tracks with settings of their own.
    /// </summary>
    private void Prepare(string edit)
    {
        if (edit is "record")
        {
            return;
        }

        if (edit is "clear" or "trim")
        {
            RecordFreely();
            // Drops the recording's own entry, so that the trim or clear that follows is the only
            // one in the history.
            _app.Main.EditHistory.Clear();
            return;
        }

        // Different lengths, slopes and settings let a snapshot tell the two tracks apart and show
        // a setting that was lost or put back on the wrong one.
        Give(0, BAR, 0.25f);
        Give(1, 2 * BAR, -0.125f);
        _app.Tracks[0].Volume = 0.5f;
        _app.Tracks[0].SetUserReverbPresetBasedOnName("Hallway");
        _app.Tracks[0].UserReverbLevel = -700;
        _app.Tracks[1].ToggleMute();
        _app.Run(0.5);
    }

    private void Edit(string edit)
    {
        var bottom = _app.Main.BottomControlsView.TargetRect;
        switch (edit)
        {
            case "record":
                RecordFreely();
                break;
            case "overdub":
                _app.Platform.Input.PressKey(Key.Digit3);
                _app.Run(5);
                Assert.IsType<NormalTrackState>(View(2).CurrentTrackState);
                break;
            case "clear":
            case "trim":
                var clipping = Assert.IsType<ClippingTrackState>(View(0).CurrentTrackState);
                clipping.StartClippingTimesample = 1000;
                // Trim keeps 40000 samples (1000 to 41000), clear only 1000. The region decides
                // the outcome: the one leaves a shorter clip, the other an empty track.
                clipping.EndClippingTimesample = edit == "trim" ? 41000 : 2000;
                _app.Platform.Click(_app.Host, View(4).TargetRect.Center);
                break;
            case "remove one":
                // The drop point picks the removal: 70% across the bottom controls removes the
                // dragged track, 20% removes all tracks and asks for a confirmation first.
                Drag(0, new Vector2(bottom.X + (0.7f * bottom.Width), bottom.Center.Y));
                break;
            case "remove all":
                Drag(0, new Vector2(bottom.X + (0.2f * bottom.Width), bottom.Center.Y));
                _app.Platform.ClickLabel(_app.Host, "Yes");
                break;
            case "merge":
                Drag(0, View(1).TargetRect.Center);
                _app.Platform.ClickLabel(_app.Host, "Yes");
                break;
            case "shift":
                _app.Loop.SelectTrackView(_app.Tracks[0]);
                _app.Main.ResizeMainRectsOnViewSizeChange();
                _app.Run(0.3);
                // Read only after the track is selected and frames have run, because the dial is
                // found by looking for its background inside the strip as it is now laid out.
                var strip = View(0).TargetRect;
                var shiftDial = _app.Platform.Gui.DrawLog.Last(c => c.Image == _app.Main.Textures.SliderButtonBackground && strip.Contains(c.ScreenRect.Center)).ScreenRect;
                _app.Platform.Input.TurnWheel(shiftDial.Center, 3);
                _app.Frame();
                _app.Platform.Input.TurnWheel(shiftDial.Center, 2);
                _app.Frame();
                break;
        }

        _app.Run(0.4);
    }

    private void RecordFreely()
    {
        _app.Platform.Input.PressKey(Key.Digit1);
        // A second at 48 kHz is about 48000 samples, enough to hold the trim's end at 41000. The
        // second key press stops the recording and leaves the view in its clipping state.
        _app.Run(1);
        _app.Platform.Input.PressKey(Key.Digit1);
        _app.Run(0.2);
        Assert.IsType<ClippingTrackState>(View(0).CurrentTrackState);
    }

    private void Give(int index, int frames, float slope)
    {
        var track = _app.Tracks[index];
        _app.GiveClip(track, frames);
        // A ramp that starts over every 1000 samples: with slope 0.25, samples 500 and 1500 are
        // both 0.125.
        track.Clip!.SetData([.. Enumerable.Range(0, frames).Select(i => slope * (i % 1000) / 1000f)], 0);
        track.UpdateWaveform();
        // The clip did not come from a recording, so the view's state is set by hand to match a
        // track with audio.
        View(index).CurrentTrackState = new NormalTrackState();
    }

    private void Drag(int index, Vector2 to)
    {
        var strip = View(index).TargetRect;
        var input = _app.Platform.Input;
        // Each input gets a frame of its own, so the app sees press, move and release one after
        // another, with the pointer at the target for two frames before the release.
        input.PressMouse(new Vector2(strip.X + (3 * strip.Height), strip.Center.Y));
        _app.Frame();
        input.MoveMouse(to);
        _app.Frame();
        input.MoveMouse(to);
        _app.Frame();
        input.ReleaseMouse();
        _app.Frame();
        _app.Run(0.4);
    }

    /// <summary>
    /// Undo and redo change tracks from outside their views, so this checks that a view is in the
    /// empty state exactly when its track has no audio.
    /// </summary>
    private void AssertViewsFollowTheirAudio()
    {
        foreach (var (track, view) in _app.Loop.GetTracks())
        {
            Assert.Equal(track.HasAudio, view!.CurrentTrackState is not EmptyTrackState);
        }
    }

    private TrackView View(int index) => _app.Loop.GetTracks().GetAt(index).Value!;

    /// <summary>Every track's samples and settings, and the loop's tempo and length, compared as values.</summary>
    private sealed record LoopState(string Settings, float[][] Samples)
    {
        public static LoopState Of(HeadlessApp app)
        {
            var tracks = app.Tracks;
            var settings = string.Join("; ", tracks.Select(t => $"{t.Volume} {t.UserReverbPreset} {t.UserReverbLevel} {t.MuteAtEnd}"))
                + $"; {app.Metronome.BPM} BPM, {app.Loop.TotalLoopCount} bars";
            return new LoopState(settings, [.. tracks.Select(SamplesOf)]);
        }

        /// <summary>
        /// The equality a record generates would compare the sample arrays by reference, and two
        /// snapshots would never match. The length check is needed because Zip stops at the shorter
        /// sequence.
        /// </summary>
        public bool Equals(LoopState? other)
            => other is not null && Settings == other.Settings && Samples.Length == other.Samples.Length
                && Samples.Zip(other.Samples).All(static pair => pair.First.AsSpan().SequenceEqual(pair.Second));

        /// <summary>
        /// Equal states have equal settings, so hashing these alone keeps the hash consistent with
        /// Equals.
        /// </summary>
        public override int GetHashCode() => Settings.GetHashCode(StringComparison.Ordinal);

        private static float[] SamplesOf(Track track)
        {
            var samples = new float[track.GetNumberOfSamples()];
            // With no clip the array keeps its zeros, so an empty track can be compared too.
            track.Clip?.GetData(samples, 0);
            return samples;
        }
    }
}
