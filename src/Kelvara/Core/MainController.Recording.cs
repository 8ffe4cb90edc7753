using System.Collections;
using Kelvara.Audio;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>When tracks start and stop recording from the microphone, and what they become afterwards.</summary>
public sealed partial class MainController
{
    // How long a stop waits for the microphone to deliver the frames up to its end; a device that died gives no more.
    private const double CAPTURE_WAIT_SECONDS = 1;

    public void StartRecording(Track track)
    {
        // A strip that records says so itself; a calibration, a check or a session is out of sight.
        if (HasRecordingStates || !LoopController.IsPlaying() || !MayStartRecording())
        {
            return;
        }

        if (ShouldCountIn)
        {
            StartCountIn(track);
        }
        else if (IsOverdubbing)
        {
            _overdubRecordingTrack = track;
            SetTrackState(track, new WaitingToRecordTrackState());
            ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            AudioRecorder.StartRecordingAtTap(RecordingState.TRACK);
            SetTrackState(track, new RecordingTrackState(AudioRecorder));
        }
    }

    /// <summary>Ends a free recording: the clip is trimmed next, and the tempo follows its length.</summary>
    public void FinishNormalRecording(Track track)
    {
        if (IsRecordingInto(track))
        {
            AudioRecorder.EndRecordingAtTap();
            StartTask(FinishNormalRecordingWhenCaptured(track));
        }
    }

    public void FinishOverdubRecording(Track track)
    {
        if (!IsRecordingInto(track))
        {
            return;
        }

        var stopNow = true;
        if (LoopController.IsInfinitiveLoopCount)
        {
            var fraction = Metronome.GetTimesamplesPosition() / (float)Metronome.GetNumberOfSamples();
            var pitch = LoopController.GetPitch();
            stopNow = (pitch > 0 && fraction < 0.5f) || (pitch <= 0 && fraction > 0.5f);
        }

        if (stopNow)
        {
            // Unlimited, the tap keeps the bars completed; limited, it cuts the recording short where it is.
            LoopWrapAroundStopRecording(track, wholeBars: LoopController.IsInfinitiveLoopCount);
        }
        else
        {
            SetTrackState(track, new StoppingRecordingTrackState(AudioRecorder));
        }
    }

    public void CancelRecording(Track track)
    {
        CancelCountIn(track);
        SetTrackState(track, new EmptyTrackState());
        _overdubRecordingTrack = null;
    }

    /// <summary>A take runs into a loop track, or is being finished; an armed one that has not begun does not count.</summary>
    public bool IsRecordingTake
    {
        get
        {
            if (AudioRecorder.CurrentRecordingState == RecordingState.TRACK)
            {
                return true;
            }

            foreach (var view in LoopController.GetTracks().Values)
            {
                if (view?.CurrentTrackState is RecordingTrackState or StoppingRecordingTrackState)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Clears a take armed for the next loop start: the loop it was armed on is about to be replaced.</summary>
    public void CancelArmedRecording()
    {
        if (_overdubRecordingTrack is { } track && ViewOf(track)?.CurrentTrackState is WaitingToRecordTrackState)
        {
            CancelRecording(track);
        }
    }

    /// <summary>At every bar start: counts bars and starts or stops loop-synchronised recordings.</summary>
    public void LoopWrapAround()
    {
        EndCountIn();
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

        LoopWrapAroundStopRecording(track, wholeBars: true);
    }

    // A stop, a wait or a tap acts only on a recording that is still running into that track and not ending already.
    private bool IsRecordingInto(Track track)
        => AudioRecorder.CurrentRecordingState == RecordingState.TRACK
            && !AudioRecorder.IsEnding
            && ViewOf(track)?.CurrentTrackState is RecordingTrackState or StoppingRecordingTrackState;

    private IEnumerator WaitForCapture()
    {
        var start = Platform.Clock.Time;
        while (!AudioRecorder.HasCapturedToEnd && Platform.Clock.Time - start < CAPTURE_WAIT_SECONDS)
        {
            yield return null;
        }
    }

    private IEnumerator FinishNormalRecordingWhenCaptured(Track track)
    {
        yield return WaitForCapture();
        var pitch = LoopController.GetPitch();
        KeepRecordingEdit(track, () => AudioRecorder.StopRecording(track, pitch));
        if (track.HasAudio)
        {
            track.Pitch = pitch;
            track.Play();
            SetTrackState(track, new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = track.GetNumberOfSamples() });
            LoopController.SetMetronomeTempoBasedOnTrack(track);
            LoopController.SyncMetronomeWithTrack(track);
            StartTrimEdit(track);
        }
        else
        {
            SetTrackState(track, new EmptyTrackState());
        }
    }

    private void ToggleRecordingAfterLoopWrapAround()
    {
        var track = _overdubRecordingTrack!;
        if (AudioRecorder.CurrentRecordingState == RecordingState.NOTHING)
        {
            LoopWrapAroundStartRecording(track);
            LoopController.CurrentLoopCountIndex = 0;
        }
        else if (IsRecordingInto(track) && (!LoopController.IsInfinitiveLoopCount || ViewOf(track)?.CurrentTrackState is StoppingRecordingTrackState))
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

        // Back-dated by the output frames since the bar began, which at a pitch other than 1 differ from the bar's own frames.
        AudioRecorder.StartRecording(Metronome.GetFramesSinceBarStart(), RecordingState.TRACK, enableLiveWaveform: true, rawRecording: false);
        SetTrackState(track, new RecordingTrackState(AudioRecorder));
    }

    private void LoopWrapAroundStopRecording(Track track, bool wholeBars)
    {
        if (!IsRecordingInto(track))
        {
            return;
        }

        var loopController = LoopController;
        var bars = loopController.IsInfinitiveLoopCount ? loopController.CurrentLoopCountIndex : loopController.TotalLoopCount;
        var length = Metronome.GetNumberOfSamples() * bars;

        // Whole bars end where the loop says, to the frame; the microphone's head, read a frame after
        // the wrap was seen, may lie a block short of it and would leave silence at the clip's end.
        if (wholeBars)
        {
            AudioRecorder.EndRecordingAfter(length, Metronome.Pitch);
        }
        else
        {
            AudioRecorder.EndRecordingNow();
        }

        StartTask(StopRecordingWhenCaptured(track, length, Metronome.Pitch));
    }

    private IEnumerator StopRecordingWhenCaptured(Track track, int length, float pitch)
    {
        yield return WaitForCapture();
        var loopController = LoopController;
        KeepRecordingEdit(track, () => AudioRecorder.StopRecordingWithForcedLength(track, length, pitch));
        if (track.HasAudio)
        {
            track.Pitch = loopController.GetPitch();
            track.Play();
            SetTrackState(track, new NormalTrackState());
            loopController.CurrentLoopCountIndex = 0;
            loopController.SyncTrackWithMetronome(track);
            _overdubRecordingTrack = null;
            ResizeMainRectsOnViewSizeChange();
        }
        else
        {
            SetTrackState(track, new EmptyTrackState());
        }
    }
}
