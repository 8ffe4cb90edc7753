using System.Collections;
using Kelvara.Core;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Audio;

/// <summary>Measures the round-trip latency: plays two clicks and records them.</summary>
public sealed class CalibrateController(SampleClip tickClip) : HostComponent
{
    public const string PREFERENCES_CALIBRATION_TIME = Constants.PREFERENCES_CALIBRATION_TIME;

    private AudioRecorder? _audioRecorder;

    public Track? CalibrateSourceTrack { get; private set; }
    public Track? CalibrateTargetTrack { get; private set; }

    /// <summary>The latency in frames at the output rate, as currently adjusted.</summary>
    public int CalibratedTimesamples { get; set; }

    /// <summary>A non-zero latency has been saved.</summary>
    public bool IsCalibrated => Platform.Preferences.GetInt(PREFERENCES_CALIBRATION_TIME) != 0;

    public bool IsCalibrating => CalibrateSourceTrack?.IsPlaying ?? false;

    public void Constructor(MainController mainController, AudioRecorder recorder)
    {
        _audioRecorder = recorder;
        CalibratedTimesamples = Platform.Preferences.GetInt(PREFERENCES_CALIBRATION_TIME);
        CalibrateSourceTrack = mainController.GetNewTrack();
        CalibrateTargetTrack = mainController.GetNewTrack();
        CalibrateSourceTrack.Loop = false;
        CalibrateSourceTrack.Clip = CreateClickClip();
        CalibrateSourceTrack.UpdateWaveform();
    }

    /// <summary>
    /// Plays the click clip once and records the microphone raw alongside it; when the clip has ended,
    /// the target track holds what was heard.
    /// </summary>
    public void StartCalibrating()
    {
        if (IsCalibrating || _audioRecorder is null || CalibrateSourceTrack is null || CalibrateTargetTrack is null)
        {
            return;
        }

        // A failed run must not leave the previous recording on screen as if it were this one.
        CalibrateTargetTrack.RemoveAudio();
        CalibrateSourceTrack.Play();
        _audioRecorder.StartRecording(0, RecordingState.CALIBRATE, enableLiveWaveform: false, rawRecording: true);
        StartTask(StopWhenClicksPlayed(_audioRecorder, CalibrateSourceTrack, CalibrateTargetTrack));
    }

    public void SaveCalibratedTimesamples() => Platform.Preferences.SetInt(PREFERENCES_CALIBRATION_TIME, CalibratedTimesamples);

    private static IEnumerator StopWhenClicksPlayed(AudioRecorder recorder, Track source, Track target)
    {
        while (source.IsPlaying)
        {
            yield return null;
        }

        recorder.StopRecording(target, 1);
    }

    /// <summary>Three seconds, silent but for the click at one and at two seconds.</summary>
    private SampleClip CreateClickClip()
    {
        var rate = Platform.Audio.OutputSampleRate;
        var clip = new SampleClip("Calibrate", 3 * rate, tickClip.Channels, rate);
        var click = new float[tickClip.Samples * tickClip.Channels];
        tickClip.GetData(click, 0);
        clip.SetData(click, rate);
        clip.SetData(click, 2 * rate);
        return clip;
    }
}
