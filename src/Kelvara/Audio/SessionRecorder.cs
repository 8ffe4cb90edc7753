using System.Collections;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Audio;

/// <summary>
/// Records a performance: the whole output mix, taken from the mix tap, with the live microphone added,
/// into one single-channel clip that becomes the last session. Both parts begin at the same output
/// frame, the microphone's one latency on, and each keeps its frames in place to the end.
/// </summary>
public sealed class SessionRecorder : HostComponent
{
    public const string IDLE_MESSAGE = "Session";
    public const string PROCESSING_MESSAGE = "Processing..";

    private const int MIX_PIECE_FRAMES = 16384;

    // A device that stopped delivering does not hold a session hostage.
    private const double CLOSE_TIMEOUT_SECONDS = 1;

    private readonly SessionTap _tap = new();
    private readonly WaitUntil _tapClosed;
    private readonly WaitUntil _microphoneCaptured;
    private readonly float[] _sessionPiece = new float[MIX_PIECE_FRAMES];
    private readonly float[] _microphonePiece = new float[MIX_PIECE_FRAMES];
    private SampleClip? _sessionClip;
    private AudioRecorder? _audioRecorder;
    private DateTime _timeToStartSessionRecording;
    private Track? _micSessionTrack;
    private double _closeDeadline;
    private long _startFrame;
    private bool _isFinishing;

    public SessionRecorder()
    {
        _tapClosed = new WaitUntil(() => _tap.IsIdle || Platform.Clock.Time >= _closeDeadline);
        _microphoneCaptured = new WaitUntil(() => MicrophoneHasCapturedToEnd || Platform.Clock.Time >= _closeDeadline);
    }

    /// <summary>"Session", the countdown digits, "" while recording, "Processing.." while finishing.</summary>
    public string StatusMessage { get; private set; } = IDLE_MESSAGE;

    public bool IsRecordingSession { get; private set; }

    public bool IsRecordingMicropone { get; set; } = true;

    public Track? LastSessionTrack { get; set; }

    /// <summary>Whole seconds left before a counted-down session starts; 0 when none is counting.</summary>
    public int SecondsUntillRecording
    {
        get
        {
            var now = Platform.Clock.LocalNow;
            return now < _timeToStartSessionRecording
                ? (int)MathF.Ceiling((float)(_timeToStartSessionRecording - now).TotalSeconds)
                : 0;
        }
    }

    public bool IsWaitingToStart => SecondsUntillRecording > 0;

    /// <summary>A stopped session is being assembled; it becomes the last session when this ends.</summary>
    public bool IsFinishing => _isFinishing;

    /// <summary>Frames of the mix lost to a main thread that stalled for seconds during the last session.</summary>
    public long LostFrames => _tap.LostFrames;

    // The microphone's part ends where the mix does, once the device has delivered up to it: one latency after the stop.
    private bool MicrophoneHasCapturedToEnd => Recorder.CurrentRecordingState != RecordingState.SESSION || Recorder.HasCapturedToEnd;

    private AudioRecorder Recorder => _audioRecorder ?? throw new InvalidOperationException("the session recorder is not constructed");

    public override void StartPhase1()
    {
        IsRecordingMicropone = true;
        StatusMessage = IDLE_MESSAGE;
        Platform.Audio.AddOutputTap(_tap.Receive);
    }

    public void Constructor(MainController mainController, AudioRecorder recorder)
    {
        _audioRecorder = recorder;
        LastSessionTrack = mainController.GetNewTrack();
        _micSessionTrack = mainController.GetNewTrack();
    }

    public override void FrameTick() => _tap.Service();

    public void StartRecordingSessionInXSeconds(int seconds)
    {
        if (!IsRecordingSession && Recorder.CurrentRecordingState == RecordingState.NOTHING)
        {
            StartTask(CountDownToStartRecording(seconds));
        }
    }

    /// <summary>Stops the session over the next frames; nothing happens when none is recording.</summary>
    public DeferredTask StopRecordingSession() => StartTask(StopRecordingSessionTask());

    private IEnumerator CountDownToStartRecording(int seconds)
    {
        if (IsRecordingSession)
        {
            yield break;
        }

        _timeToStartSessionRecording = Platform.Clock.LocalNow.AddSeconds(seconds);
        while (true)
        {
            var left = SecondsUntillRecording;
            if (left <= 0)
            {
                StatusMessage = "";
                StartRecordingSession();
                yield break;
            }

            StatusMessage = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
        }
    }

    private void StartRecordingSession()
    {
        // A session still being finished owns the tap's chunks; starting over it would mix two sessions.
        _startFrame = Platform.Audio.FrameStamp;
        if (IsRecordingSession || _isFinishing || Recorder.CurrentRecordingState != RecordingState.NOTHING || !_tap.Begin(_startFrame))
        {
            return;
        }

        if (LastSessionTrack is { HasAudio: true } last)
        {
            last.RemoveAudio();
        }

        _sessionClip = null;
        if (IsRecordingMicropone)
        {
            Recorder.StartRecording(0, RecordingState.SESSION, enableLiveWaveform: true, rawRecording: false);
        }

        IsRecordingSession = true;
    }

    private IEnumerator StopRecordingSessionTask()
    {
        if (!IsRecordingSession)
        {
            yield break;
        }

        StatusMessage = PROCESSING_MESSAGE;
        IsRecordingSession = false;
        _isFinishing = true;
        _tap.Close();
        _closeDeadline = Platform.Clock.Time + CLOSE_TIMEOUT_SECONDS;
        yield return _tapClosed;

        // The mix begins at its first block from the start on, the microphone's part at the start; the
        // microphone's part covers the mix to its last frame.
        var frames = _tap.CollectedFrames;
        var late = (int)Math.Max(0, _tap.FirstFrame - _startFrame);
        if (Recorder.CurrentRecordingState == RecordingState.SESSION)
        {
            Recorder.EndRecordingAfter(frames + late, 1);
            _closeDeadline = Platform.Clock.Time + CLOSE_TIMEOUT_SECONDS;
            yield return _microphoneCaptured;
        }

        if (!_tap.IsIdle || !MicrophoneHasCapturedToEnd)
        {
            Platform.Log.Write("A device stopped while a session was closing; the session ends with what had arrived.");
        }

        // The session is assembled in its clip directly: a long one is never held as chunks, an array
        // and a clip at once.
        _sessionClip = frames > 0 ? new SampleClip("SessionClip", frames, 1, Platform.Audio.OutputSampleRate) : null;
        if (_sessionClip is not null)
        {
            _tap.MoveInto(_sessionClip);
        }

        if (_tap.LostFrames > 0)
        {
            Platform.Log.Write($"A session lost {_tap.LostFrames} frames of the mix: the main thread stalled for seconds; they are silent in their place.");
        }

        yield return null;

        var mic = _micSessionTrack!;
        if (Recorder.CurrentRecordingState == RecordingState.SESSION)
        {
            Recorder.StopRecordingWithForcedLength(mic, frames + late, 1);
        }

        if (mic.Clip is { } microphone)
        {
            if (_sessionClip is not null)
            {
                yield return null;
                AddMicrophone(_sessionClip, microphone, late);
            }

            mic.RemoveAudio();
        }

        yield return null;
        FinishSession();
    }

    /// <summary>
    /// Adds the microphone part, from the given frame of it on, to the session sample by sample, over
    /// the shorter of the two, in pieces.
    /// </summary>
    private void AddMicrophone(SampleClip session, SampleClip microphone, int from)
    {
        var frames = Math.Min(session.Samples, microphone.Samples - from);
        for (var at = 0; at < frames; at += MIX_PIECE_FRAMES)
        {
            var count = Math.Min(MIX_PIECE_FRAMES, frames - at);
            var sessionPiece = _sessionPiece.AsSpan(0, count);
            var microphonePiece = _microphonePiece.AsSpan(0, count);
            session.GetData(sessionPiece, at);
            microphone.GetData(microphonePiece, from + at);
            for (var i = 0; i < count; i++)
            {
                sessionPiece[i] += microphonePiece[i];
            }

            session.SetData(sessionPiece, at);
        }
    }

    private void FinishSession()
    {
        var session = LastSessionTrack!;
        session.RemoveAudio();
        session.Loop = false;

        // A session stopped before the mix delivered a block has nothing to keep.
        if (_sessionClip is not null)
        {
            session.Clip = _sessionClip;
            session.UpdateWaveform();
            session.Volume = 1;
        }

        _sessionClip = null;
        _isFinishing = false;
        StatusMessage = IDLE_MESSAGE;
    }
}
