using Kelvara.Audio;
using Kelvara.Platform.Gui;
using Kelvara.Views;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>Picking a track up, dropping it onto another to merge the two, or onto the bottom bar to remove it.</summary>
public sealed partial class MainController
{
    // The dragged track's volume as the finger took it: the swipe that turns the volume on the way
    // out of the strip was no volume change, only the start of the drag.
    private float _draggingStartVolume;
    private bool _draggingStartMuteAtEnd;
    private bool _draggingStartUnmuteAtEnd;
    private bool _carriedOut;

    /// <summary>A dragged track was carried out of its own strip: until the finger lifts, it moves the track, not its volume.</summary>
    public bool IsCarryingTrack => _draggingTrack is not null && _carriedOut;

    /// <summary>Picks a track up for dragging, unless another one is being dragged; the drag follows this finger.</summary>
    public void StartDraggingTrackView(Track track, InputTouch inputTouch)
    {
        if (_draggingTrack is not null || ViewOf(track) is not { } view)
        {
            return;
        }

        _draggingStartVolume = track.Volume;
        _draggingStartMuteAtEnd = track.MuteAtEnd;
        _draggingStartUnmuteAtEnd = track.UnmuteAtEnd;
        _carriedOut = false;
        _draggingTrack = track;
        _draggingTrackRect = view.RawRect;
        _draggingFingerId = inputTouch.Id;
    }

    /// <summary>Ends the drag wherever its finger is: the other views leave their drop states.</summary>
    private void EndDraggingTrackView()
    {
        if (_draggingTrack is null)
        {
            return;
        }

        RestoreMergeDropViews();
        _draggingTrack = null;
        _draggingTrackRect = Rect.Zero;
        _draggingFingerId = -1;
    }

    /// <summary>Follows the finger with the dragged waveform; true when the finger lifted.</summary>
    public bool UpdateDraggingTrackView(InputTouch inputTouch)
    {
        if (inputTouch.CurrentState == ButtonState.CLICKED)
        {
            return true;
        }

        if (inputTouch.CurrentState == ButtonState.DOWN)
        {
            _draggingTrackRect = _draggingTrackRect with { Y = inputTouch.Position.Y - (_draggingTrackRect.Height / 2) };
        }

        return false;
    }

    /// <summary>Turns every other track into a drop target and the bottom bar into the delete area.</summary>
    public void SetupMergeDropViews()
    {
        if (_draggingTrack is { } dragged && !_carriedOut)
        {
            _carriedOut = true;
            dragged.Volume = _draggingStartVolume;
            dragged.MuteAtEnd = _draggingStartMuteAtEnd;
            dragged.UnmuteAtEnd = _draggingStartUnmuteAtEnd;
        }

        foreach (var (track, view) in LoopController.GetTracks())
        {
            // A pending merge question keeps its view, and a recording its own: replacing either would
            // leave the question unanswerable or the recorder busy for good.
            if (track != _draggingTrack && view is not null && view.CurrentTrackState is not RequestMergeTrackState && !IsRecordingState(view.CurrentTrackState))
            {
                view.CurrentTrackState = view.CurrentTrackState is EmptyTrackState ? new EmptyMergeTrackState() : new MergeTrackState();
            }
        }

        BottomControlsView.IsShowingDeleteButton = true;
        ResizeMainRectsOnViewSizeChange();
    }

    public void RestoreMergeDropViews()
    {
        _isDragging = false;
        foreach (var view in LoopController.GetTracks().Values)
        {
            if (view?.CurrentTrackState is MergeTrackState)
            {
                view.CurrentTrackState = new NormalTrackState();
            }
            else if (view?.CurrentTrackState is EmptyMergeTrackState)
            {
                view.CurrentTrackState = new EmptyTrackState();
            }
        }

        BottomControlsView.IsShowingDeleteButton = false;
        ResizeMainRectsOnViewSizeChange();
    }

    /// <summary>One track must be a whole number of times as long as the other.</summary>
    public bool CheckMergingTracks(Track track)
    {
        float a = track.GetNumberOfSamples();
        float b = _draggingTrack?.GetNumberOfSamples() ?? 0;
        var r = a / b;
        var m = Math.Max(r, 1 / r);
        return m % 1 == 0;
    }

    public void RequestMergePermissionFromUser(Track track)
    {
        if (_mergingTrackTarget is not null)
        {
            return;
        }

        _mergingTrackTarget = track;
        _mergingTrackDropped = _draggingTrack;
        SetTrackState(track, new RequestMergeTrackState());
    }

    /// <summary>Mixes the dropped track into the target as both were heard, reverbs included; the dropped track is emptied.</summary>
    public void MergeDraggingTrack()
    {
        if (_mergingTrackTarget is not { } target || _mergingTrackDropped is not { } dropped)
        {
            return;
        }

        KeepEdit(CaptureEdit(target, dropped).Named($"merge of {TrackName(dropped)} into {TrackName(target)}"));
        var clip = Helper.MergeTracks(target, dropped, LoopController.GetPitch(), Platform.Log);

        // The mix holds the louder track at full scale and the reverbs as heard: it plays at the louder volume, dry.
        var volume = Math.Max(target.Volume, dropped.Volume);
        target.RemoveAudio();
        target.Clip = clip;
        target.UpdateWaveform();
        target.Volume = volume;
        target.Pitch = LoopController.GetPitch();
        target.Play();
        LoopController.ClearTrack(dropped);
        LoopController.SyncTrackWithMetronome(target);
        ResetRequestMergeDraggingTrack();
    }

    public void ResetRequestMergeDraggingTrack()
    {
        if (_mergingTrackTarget is { } target)
        {
            SetTrackState(target, new NormalTrackState());
        }

        _mergingTrackTarget = null;
        _mergingTrackDropped = null;
    }

    public void ClearAudioFromDraggingTrack()
    {
        if (_draggingTrack is not { } track)
        {
            return;
        }

        // A pending question about the removed track has nothing left to merge.
        if (track == _mergingTrackDropped)
        {
            ResetRequestMergeDraggingTrack();
        }

        KeepEdit(CaptureEdit(track).Named($"removal of {TrackName(track)}"));
        SetTrackState(track, new EmptyTrackState());
        LoopController.ClearTrack(track);
        ResizeMainRectsOnViewSizeChange();
    }

    public void ClearAudioFromAllTracks()
    {
        // The question's target is emptied with the rest; a question left set would refuse every later drop.
        _mergingTrackTarget = null;
        _mergingTrackDropped = null;
        if (!LoopController.IsEmpty)
        {
            KeepEdit(CaptureAllTracks().Named("removal of all tracks"));
        }

        LoopController.ClearTracks();
        ResizeMainRectsOnViewSizeChange();
    }
}
