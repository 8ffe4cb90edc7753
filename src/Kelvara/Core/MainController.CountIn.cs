using Kelvara.Audio;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>
/// The count-in: a free first recording that the user asked to be counted in starts after one bar of
/// clicks from the tap, back-dated to that bar's end as an overdub is, and stays free-length.
/// </summary>
public sealed partial class MainController
{
    private Track? _countingInTrack;

    /// <summary>The track whose recording is being counted in.</summary>
    public Track? CountingInTrack => _countingInTrack;

    private bool ShouldCountIn => Metronome.CountIn && !IsOverdubbing;

    private void StartCountIn(Track track)
    {
        _countingInTrack = track;
        Metronome.RestartBar();
        Metronome.Unmute();
        SetTrackState(track, new WaitingToRecordTrackState { CountsIn = true });
        ResizeMainRectsOnViewSizeChange();
    }

    /// <summary>At the count-in bar's end: the clicks stop and the recording starts where the bar ended.</summary>
    private void EndCountIn()
    {
        if (_countingInTrack is not { } track)
        {
            return;
        }

        _countingInTrack = null;
        Metronome.Mute();
        if (ViewOf(track)?.CurrentTrackState is WaitingToRecordTrackState)
        {
            AudioRecorder.StartRecording(Metronome.GetFramesSinceBarStart(), RecordingState.TRACK, enableLiveWaveform: true, rawRecording: false);
            SetTrackState(track, new RecordingTrackState(AudioRecorder));
        }
    }

    private void CancelCountIn(Track track)
    {
        if (_countingInTrack == track)
        {
            _countingInTrack = null;
            Metronome.Mute();
        }
    }
}
