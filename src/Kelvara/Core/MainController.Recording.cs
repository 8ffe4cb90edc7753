using System.Collections;
using Kelvara.Audio;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>When tracks start and stop recording from the microphone, and what they become afterwards.</summary>
public sealed partial class MainController
{
    public void StartRecording(Track track)
    {
        if (HasRecordingStates || !LoopController.IsPlaying() || SessionRecorder.IsRecordingSession || SessionRecorder.SecondsUntillRecording > 0)
        {
            return;
        }

        if (IsOverdubbing)
        {
            _overdubRecordingTrack = track;
            SetTrackState(track, new WaitingToRecordTrackState());
            ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            AudioRecorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: true, rawRecording: false);
            SetTrackState(track, new RecordingTrackState(AudioRecorder));
        }
    }

    /// <summary>Ends a free recording: the clip is trimmed next, and the tempo follows its length.</summary>
    public void FinishNormalRecording(Track track)
    {
        var pitch = LoopController.GetPitch();
        AudioRecorder.StopRecording(track, pitch);
        if (track.HasAudio)
        {
            track.Pitch = pitch;
            track.Play();
            SetTrackState(track, new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = track.GetNumberOfSamples() });
            LoopController.SetMetronomeTempoBasedOnTrack(track);
            LoopController.SyncMetronomeWithTrack(track);
        }
        else
        {
            SetTrackState(track, new EmptyTrackState());
        }
    }

    public void FinishOverdubRecording(Track track)
    {
        var stopNow = true;
        if (LoopController.IsInfinitiveLoopCount)
        {
            var fraction = Metronome.GetTimesamplesPosition() / (float)Metronome.GetNumberOfSamples();
            var pitch = LoopController.GetPitch();
            stopNow = (pitch > 0 && fraction < 0.5f) || (pitch <= 0 && fraction > 0.5f);
        }

        if (stopNow)
        {
            LoopWrapAroundStopRecording(track);
        }
        else
        {
            SetTrackState(track, new StoppingRecordingTrackState(AudioRecorder));
        }
    }

    public void CancelRecording(Track track)
    {
        SetTrackState(track, new EmptyTrackState());
        _overdubRecordingTrack = null;
    }

    /// <summary>At every bar start: counts bars and starts or stops loop-synchronised recordings.</summary>
    public void LoopWrapAround()
    {
        var loopController = LoopController;
        foreach (var (track, view) in loopController.GetTracks())
        {
            if (view?.CurrentTrackState is ClippingTrackState clipping)
            {
                track.SetTimeSample(Metronome.GetTimesamplesPosition() + (int)clipping.StartClippingTimesample);
                break;
            }
        }

        loopController.CurrentLoopCountIndex++;
        var loopEnded = loopController.IsInfinitiveLoopCount || loopController.CurrentLoopCountIndex >= loopController.TotalLoopCount;
        if (_overdubRecordingTrack is null)
        {
            if (loopEnded)
            {
                loopController.CurrentLoopCountIndex = 0;
            }
        }
        else if (loopEnded)
        {
            ToggleRecordingAfterLoopWrapAround();
        }
    }

    /// <summary>Waits one latency so the microphone catches the loop's tail, then stops the recording.</summary>
    public IEnumerator WaitToStopRecording(Track track, int timesamplesToWait)
    {
        var start = Platform.Clock.LocalNow;
        var rate = Platform.Audio.OutputSampleRate;
        while ((Platform.Clock.LocalNow - start).TotalMilliseconds < timesamplesToWait / (rate / 1000f))
        {
            yield return null;
        }

        LoopWrapAroundStopRecording(track);
    }

    private void ToggleRecordingAfterLoopWrapAround()
    {
        var track = _overdubRecordingTrack!;
        if (AudioRecorder.CurrentRecordingState == RecordingState.NOTHING)
        {
            LoopWrapAroundStartRecording(track);
            LoopController.CurrentLoopCountIndex = 0;
        }
        else if (!LoopController.IsInfinitiveLoopCount || ViewOf(track)?.CurrentTrackState is StoppingRecordingTrackState)
        {
            StartTask(WaitToStopRecording(track, CalibrateController.CalibratedTimesamples));
        }
    }

    /// <summary>Starts the recorder back-dated to the bar start, so the first sample is the one heard when the bar began.</summary>
    private void LoopWrapAroundStartRecording(Track track)
    {
        if (ViewOf(track)?.CurrentTrackState is not WaitingToRecordTrackState)
        {
            return;
        }

        var offset = Metronome.GetTimesamplesPosition();
        if (Metronome.Pitch < 0)
        {
            offset = Metronome.GetNumberOfSamples() - offset;
        }

        AudioRecorder.StartRecording(offset, RecordingState.TRACK, enableLiveWaveform: true, rawRecording: false);
        SetTrackState(track, new RecordingTrackState(AudioRecorder));
    }

    private void LoopWrapAroundStopRecording(Track track)
    {
        var loopController = LoopController;
        var bars = loopController.IsInfinitiveLoopCount ? loopController.CurrentLoopCountIndex : loopController.TotalLoopCount;
        AudioRecorder.StopRecordingWithForcedLength(track, Metronome.GetNumberOfSamples() * bars, Metronome.Pitch);
        if (track.HasAudio)
        {
            track.Pitch = loopController.GetPitch();
            track.Play();
            SetTrackState(track, new NormalTrackState());
            loopController.CurrentLoopCountIndex = 0;
            StartTask(loopController.SyncTrackWithMetronomeNextFrame(track));
            _overdubRecordingTrack = null;
            ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            SetTrackState(track, new EmptyTrackState());
        }
    }
}
