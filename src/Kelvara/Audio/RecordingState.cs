namespace Kelvara.Audio;

/// <summary>For whom the microphone is recording.</summary>
public enum RecordingState
{
    NOTHING = 0,
    TRACK = 1,
    SESSION = 2,
    CALIBRATE = 3,
}
