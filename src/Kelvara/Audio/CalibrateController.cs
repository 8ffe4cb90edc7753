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

    public void SaveCalibratedTimesamples() => Platform.Preferences.SetInt(PREFERENCES_CALIBRATION_TIME, CalibratedTimesamples);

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
