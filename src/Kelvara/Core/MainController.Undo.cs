using Kelvara.Audio;
using Kelvara.Core.Undo;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>Undo and redo of the edits that change audio: recordings, removals, merges, trims and shifts.</summary>
public sealed partial class MainController
{
    private readonly EditHistory _editHistory = new();

    // The state a trim starts from: the recording as it ended, with the tempo its whole length gave.
    private LoopEdit? _trimStart;
    private Track? _shiftingTrack;
    private double _lastShiftTime;

    public EditHistory EditHistory => _editHistory;

    /// <summary>Not while a recording, a drag or a merge question is under way: each holds tracks the undo would change.</summary>
    public bool CanUndoOrRedo => !HasRecordingStates && _draggingTrack is null && _mergingTrackTarget is null && !LoopStore.IsLoading;

    /// <summary>The last undo or redo: when, which, and what it did; the buttons flash and say it for a moment.</summary>
    public (double Time, bool Redo, string Description) LastUndoOrRedo { get; private set; } = (double.NegativeInfinity, false, "");

    public bool Undo() => UndoOrRedo(redo: false);

    public bool Redo() => UndoOrRedo(redo: true);

    private bool UndoOrRedo(bool redo)
    {
        var description = redo ? _editHistory.RedoDescription : _editHistory.UndoDescription;
        if (!CanUndoOrRedo || !(redo ? _editHistory.Redo(PutBack) : _editHistory.Undo(PutBack)))
        {
            return false;
        }

        LastUndoOrRedo = (Platform.Clock.Time, redo, description);
        return true;
    }

    // "track 3": tracks are numbered from 1, top to bottom.
    private string TrackName(Track track) => $"track {LoopController.GetTracks().IndexOf(track) + 1}";

    /// <summary>A loaded loop is a new start: edits of the one before cannot apply to it.</summary>
    public void ForgetEdits()
    {
        _editHistory.Clear();
        _trimStart = null;
        _shiftingTrack = null;
    }

    /// <summary>A tap on a strip while a track is selected or being trimmed ends that first; true when it did.</summary>
    public bool EndEditingOnTap()
    {
        if (LoopController.HasSelectedTrack)
        {
            LoopController.UnselectAllSelectedTrackViews();
            ResizeMainRectsOnViewSizeChange();
            return true;
        }

        if (LoopController.HasClippingTrack)
        {
            FinishClipping();
            return true;
        }

        return false;
    }

    /// <summary>Cuts the trimmed track; undoing brings back the whole recording and its tempo. Handles left alone cut nothing to undo.</summary>
    public void FinishClipping()
    {
        var before = _trimStart;
        var trimmed = false;
        foreach (var (track, view) in LoopController.GetTracks())
        {
            if (view?.CurrentTrackState is ClippingTrackState clipping)
            {
                trimmed = (int)clipping.StartClippingTimesample != 0 || (int)clipping.EndClippingTimesample != track.GetNumberOfSamples();
            }
        }

        LoopController.FinishClipping();
        if (before is not null && trimmed)
        {
            _editHistory.Keep(before);
        }

        _trimStart = null;
    }

    /// <summary>Moves the track's audio; one turn of the shift dial, or a burst of wheel steps, is one edit.</summary>
    public void ShiftTiming(Track track, int offset)
    {
        if (offset == 0 || !track.HasAudio)
        {
            return;
        }

        var now = Platform.Clock.Time;
        if (track != _shiftingTrack || now - _lastShiftTime > SliderButton.CAPTION_SECONDS)
        {
            KeepEdit(CaptureEdit(track).Named($"shift of {TrackName(track)}"));
            _shiftingTrack = track;
        }

        _lastShiftTime = now;
        track.ShiftTiming(offset);
    }

    /// <summary>Runs a recording's hand-over of its clip and keeps the track's state before it, when the track got audio.</summary>
    private void KeepRecordingEdit(Track track, Action stopRecording)
    {
        var before = CaptureEdit(track).Named($"{(IsOverdubbing ? "overdub" : "recording")} on {TrackName(track)}");
        stopRecording();
        if (track.HasAudio)
        {
            KeepEdit(before);
        }
    }

    /// <summary>A free recording is trimmed next: the trim's undo returns to the recording as it stands now.</summary>
    private void StartTrimEdit(Track track) => _trimStart = CaptureEdit(track).Named($"trim of {TrackName(track)}");

    private LoopEdit CaptureEdit(params Track[] tracks)
    {
        var loopTracks = LoopController.GetTracks();
        var snapshots = new List<(int, TrackSnapshot)>();
        foreach (var track in tracks)
        {
            var index = loopTracks.IndexOf(track);
            if (index >= 0)
            {
                snapshots.Add((index, new TrackSnapshot(track)));
            }
        }

        return new LoopEdit(snapshots, Metronome.BPM, LoopController.TotalLoopCount);
    }

    private LoopEdit CaptureAllTracks() => CaptureEdit([.. LoopController.GetTracks().Keys]);

    private void KeepEdit(LoopEdit before)
    {
        _editHistory.Keep(before);
        _shiftingTrack = null;
    }

    private LoopEdit PutBack(LoopEdit edit)
    {
        var tracks = LoopController.GetTracks();
        var replaced = CaptureEdit([.. edit.Tracks.Select(t => tracks.GetAt(t.Index).Key)]).Named(edit.Description);
        _trimStart = null;
        _shiftingTrack = null;

        // The tempo first: the tracks are placed in the bars it gives.
        Metronome.BPM = edit.Bpm;
        foreach (var (index, snapshot) in edit.Tracks)
        {
            var (track, view) = tracks.GetAt(index);
            snapshot.RestoreInto(track);
            if (!track.HasAudio)
            {
                view?.CurrentTrackState = new EmptyTrackState();
                continue;
            }

            track.Pitch = LoopController.GetPitch();
            if (LoopController.IsPlaying())
            {
                track.Play();
            }

            LoopController.SyncTrackWithMetronome(track);
            if (view is not null && view.CurrentTrackState is not SelectedTrackState)
            {
                view.CurrentTrackState = new NormalTrackState();
            }
        }

        LoopController.SetLoopCount(edit.LoopCount);
        LoopController.ResetTotalLoopCountIfNeeded();
        ResizeMainRectsOnViewSizeChange();
        return replaced;
    }
}
