using System.Collections;
using Kelvara.Core;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Host;

namespace Kelvara.Audio;

/// <summary>
/// Records a performance: the whole output mix, taken from the mix tap, with the live microphone added,
/// into one single-channel clip that becomes the last session.
/// </summary>
public sealed class SessionRecorder : HostComponent
{
    public const string IDLE_MESSAGE = "Session";
    public const string PROCESSING_MESSAGE = "Processing..";

    // A tap that never closes means the output stopped asking; a session is not held hostage by it.
    private const double CLOSE_TIMEOUT_SECONDS = 1;

    private readonly SessionTap _tap = new();
    private readonly WaitUntil _tapClosed;
    private float[] _recordedData = [];
    private AudioRecorder? _audioRecorder;
    private DateTime _timeToStartSessionRecording;
    private Track? _micSessionTrack;
    private double _closeDeadline;
    private bool _isFinishing;

    public SessionRecorder() => _tapClosed = new WaitUntil(() => _tap.IsIdle || Platform.Clock.Time >= _closeDeadline);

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

    /// <summary>Frames of the mix lost to a main thread that stalled for seconds during the last session.</summary>
    public long LostFrames => _tap.LostFrames;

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
        if (IsRecordingSession || _isFinishing || Recorder.CurrentRecordingState != RecordingState.NOTHING || !_tap.Begin())
        {
            return;
        }

        if (LastSessionTrack is { HasAudio: true } last)
        {
            last.RemoveAudio();
        }

        _recordedData = [];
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

        if (!_tap.IsIdle)
        {
            Platform.Log.Write("The output stopped while a session was closing; its last block is not in the session.");
        }

        _recordedData = _tap.TakeSamples();
        if (_tap.LostFrames > 0)
        {
            Platform.Log.Write($"A session lost {_tap.LostFrames} frames of the mix: the main thread stalled for seconds.");
        }

        yield return null;

        float[]? microphone = null;
        var mic = _micSessionTrack!;
        if (Recorder.CurrentRecordingState == RecordingState.SESSION)
        {
            Recorder.StopRecordingWithForcedLength(mic, _recordedData.Length, 1);
            if (mic.Clip is { } micClip)
            {
                microphone = new float[micClip.Samples * micClip.Channels];
                micClip.GetData(microphone, 0);
            }
        }

        if (microphone is not null)
        {
            yield return null;
            Helper.MergeAudioArray(ref _recordedData, microphone);
            mic.RemoveAudio();
        }

        yield return null;
        FinishSession();
    }

    private void FinishSession()
    {
        var session = LastSessionTrack!;
        session.RemoveAudio();
        session.Loop = false;

        // A session stopped before the mix delivered a block has nothing to keep.
        if (_recordedData.Length > 0)
        {
            var clip = new SampleClip("SessionClip", _recordedData.Length, 1, Platform.Audio.OutputSampleRate);
            clip.SetData(_recordedData, 0);
            session.Clip = clip;
            session.UpdateWaveform();
            session.Volume = 1;
        }

        _recordedData = [];
        _isFinishing = false;
        StatusMessage = IDLE_MESSAGE;
    }
}
