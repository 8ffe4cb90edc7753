using Kelvara.Core;
using Kelvara.Platform.Host;

namespace Kelvara.Audio;

/// <summary>Records the whole output mix, with the live microphone, into one session clip.</summary>
public sealed class SessionRecorder : HostComponent
{
    private AudioRecorder? _audioRecorder;
    private Track? _micSessionTrack;

    public string StatusMessage { get; private set; } = "Session";
    public bool IsRecordingSession { get; private set; }
    public bool IsRecordingMicropone { get; set; } = true;
    public Track? LastSessionTrack { get; set; }

    /// <summary>Whole seconds left before a counted-down session starts; 0 when none is counting.</summary>
    public int SecondsUntillRecording => 0;

    public void Constructor(MainController mainController, AudioRecorder recorder)
    {
        _audioRecorder = recorder;
        LastSessionTrack = mainController.GetNewTrack();
        _micSessionTrack = mainController.GetNewTrack();
    }
}
