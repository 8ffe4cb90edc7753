using Kelvara.Audio;

namespace Kelvara.Core;

/// <summary>
/// One microphone serves a track's recording, a session, the calibration and the check: while one of
/// them holds it, a tap that asks for another is refused with a word in the status line, never taken
/// over silently.
/// </summary>
public sealed partial class MainController
{
    public const string CALIBRATION_RUNS_TEXT = "Wait until the calibration clicks have played";
    public const string CHECK_RUNS_TEXT = "Wait until the check's clicks have played";
    public const string SESSION_STARTS_TEXT = "A session is about to record";
    public const string SESSION_RUNS_TEXT = "Stop the session first";
    public const string RECORDING_RUNS_TEXT = "Finish the recording first";

    /// <summary>What holds the microphone now, as the status line says it; empty when nothing does.</summary>
    public string WhatRecords()
    {
        var calibration = CalibrateController;
        if (calibration.IsChecking)
        {
            return CHECK_RUNS_TEXT;
        }

        if (calibration.IsCalibrating)
        {
            return CALIBRATION_RUNS_TEXT;
        }

        var session = SessionRecorder;
        if (session.IsWaitingToStart)
        {
            return SESSION_STARTS_TEXT;
        }

        if (session.IsRecordingSession || AudioRecorder.CurrentRecordingState == RecordingState.SESSION)
        {
            return SESSION_RUNS_TEXT;
        }

        return HasRecordingStates || AudioRecorder.CurrentRecordingState != RecordingState.NOTHING ? RECORDING_RUNS_TEXT : "";
    }

    /// <summary>True when the microphone is free; otherwise the status line says what holds it.</summary>
    public bool MayStartRecording()
    {
        var running = WhatRecords();
        if (running.Length == 0)
        {
            return true;
        }

        MenuView.Refuse(running);
        return false;
    }
}
