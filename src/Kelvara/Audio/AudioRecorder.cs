using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views;

namespace Kelvara.Audio;

/// <summary>
/// Keeps the microphone running into a three-second ring for the whole run and turns stretches of
/// it into clips: a recording starts at a chosen capture frame (lined up with the loop, past the
/// measured latency), collects every frame once the microphone has written it, and ends by cutting
/// or stretching what it collected to a forced length. Capture frames are counted from the ring's
/// start and never wrapped, so a frame that carries the capture over the ring's end moves nothing.
/// </summary>
public sealed class AudioRecorder : HostComponent
{
    /// <summary>The status line's word for a recording refused because its microphone went away.</summary>
    public const string MICROPHONE_LOST = "Microphone lost: not recorded";

    public const string PREFERENCES_INPUT_GAIN = "InputGainPercent";
    public const string PREFERENCES_INPUT_MONITORING = "InputMonitoring";
    public const int DEFAULT_INPUT_GAIN_PERCENT = 100;
    public const int MAX_INPUT_GAIN_PERCENT = 400;

    /// <summary>The clip warning stays this long after the last sample at full scale, so a short peak is seen.</summary>
    public const double CLIP_HOLD_SECONDS = 2;

    private const int RING_SECONDS = 3;
    private const int INPUT_VOLUME_FRAMES = 256;

    // The monitor reads the ring this far behind the microphone's newest frame: one device block of
    // each side may be in flight, and a read ahead of the write would play the ring's last pass.
    private const int MONITOR_MIN_LAG_FRAMES = 256;

    // An even selection of this many draws any window's width without copying a long recording whole
    // every frame; the take's own picture, drawn once it ends, shows every column's peak.
    private const int LIVE_WAVEFORM_SAMPLES = 16384;

    private readonly float[] _inputVolumeData = new float[INPUT_VOLUME_FRAMES];
    private RecordingBuffer _recordedData = new();
    private readonly WaveformFeed _liveWaveformFeed = new();
    private float[] _leadIn = [];
    private Track? _directPlaybackAudioSource;
    private MainController? _mainController;
    private int _inputLossesAtStart;
    private bool _microphoneMissed;
    private SampleClip? _recordingHolder;
    private long _startRecordingAtPosition;
    private long _endRecordingAtPosition = long.MaxValue;
    private Waveform? _liveWaveform;
    private long _currentMicPosition;
    private float _maxMicVolumeInput = 0.1f;
    private DateTime _startRecordingTime;
    private long _previousPositionRecording;
    private bool _reportedLostFrames;
    private bool _monitoring;
    private long _clippedSeen;
    private double _lastClipTime = double.NegativeInfinity;
    private bool _reportedFullTake;

    public RecordingState CurrentRecordingState { get; private set; } = RecordingState.NOTHING;

    public DateTime StartRecordingTime => _startRecordingTime;

    /// <summary>The recording's end is fixed (<see cref="EndRecordingNow"/>); it only waits for the microphone to deliver up to it.</summary>
    public bool IsEnding => CurrentRecordingState != RecordingState.NOTHING && _endRecordingAtPosition != long.MaxValue;

    /// <summary>The microphone has written every frame up to the fixed end.</summary>
    public bool HasCapturedToEnd => Microphone.GetFramesWritten() >= _endRecordingAtPosition;

    private SampleClip Ring => _recordingHolder ?? throw new InvalidOperationException("the microphone ring is not started");

    private MicCapture Microphone => Platform.Audio.Microphone;

    /// <summary>The input gain in percent, kept in the preferences; 100 leaves the microphone as it is.</summary>
    public int InputGainPercent => Platform.Preferences.GetInt(PREFERENCES_INPUT_GAIN, 0, MAX_INPUT_GAIN_PERCENT);

    /// <summary>Whether a take plays the microphone through the output while it records; off unless chosen.</summary>
    public bool IsMonitoringInput => Platform.Preferences.GetInt(PREFERENCES_INPUT_MONITORING) == 1;

    /// <summary>The monitor is playing the microphone for a take now.</summary>
    public bool IsMonitoring => _monitoring;

    /// <summary>The loudest of the newest input samples, after the gain, as a magnitude in [0, 1].</summary>
    public float InputPeak { get; private set; }

    /// <summary>The input reached full scale after the gain within the last <see cref="CLIP_HOLD_SECONDS"/>.</summary>
    public bool IsClipping => Platform.Clock.Time - _lastClipTime < CLIP_HOLD_SECONDS;

    /// <summary>How late a monitored sound is heard: the microphone's buffer, the monitor's lag and the output's buffer.</summary>
    public double MonitorLatencySeconds
        => Platform.Audio.InputLatencySeconds + ((double)MonitorLagFrames / Platform.Audio.OutputSampleRate) + Platform.Audio.OutputLatencySeconds;

    private int MonitorLagFrames => Math.Max(MONITOR_MIN_LAG_FRAMES, 2 * (Platform.Audio.BufferFrames + Platform.Audio.InputBufferFrames));

    // The device's own figure: the calibration measures the round trip only.
    private int InputLatencyFrames => (int)Math.Round(Platform.Audio.InputLatencySeconds * Platform.Audio.OutputSampleRate);

    public override void StartPhase1()
    {
        CurrentRecordingState = RecordingState.NOTHING;

        // The device buffer does not change under a recording.
        Platform.Audio.IsRecording = () => CurrentRecordingState != RecordingState.NOTHING;
        _recordingHolder = Microphone.Start(RING_SECONDS, Platform.Audio.OutputSampleRate);
        if (!Platform.Preferences.HasKey(PREFERENCES_INPUT_GAIN))
        {
            Platform.Preferences.SetInt(PREFERENCES_INPUT_GAIN, DEFAULT_INPUT_GAIN_PERCENT);
        }

        Microphone.Gain = InputGainPercent / 100f;
        _clippedSeen = Microphone.ClippedSamples;
    }

    /// <summary>Sets and keeps the input gain, held to 0 to <see cref="MAX_INPUT_GAIN_PERCENT"/> percent.</summary>
    public void SetInputGain(int percent)
    {
        percent = Math.Clamp(percent, 0, MAX_INPUT_GAIN_PERCENT);
        Platform.Preferences.SetInt(PREFERENCES_INPUT_GAIN, percent);
        Microphone.Gain = percent / 100f;
    }

    /// <summary>Switches the monitoring of takes on or off, and keeps the choice.</summary>
    public void SetMonitoringInput(bool on) => Platform.Preferences.SetInt(PREFERENCES_INPUT_MONITORING, on ? 1 : 0);

    public void Contructor(MainController mainController)
    {
        _mainController = mainController;
        _directPlaybackAudioSource = mainController.GetNewTrack();
        _directPlaybackAudioSource.Clip = _recordingHolder;
        _directPlaybackAudioSource.SetUserReverbPresetBasedOnName(ReverbFilter.OFF);
    }

    public Track GetDirectPlaybackTrack() => _directPlaybackAudioSource ?? throw new InvalidOperationException("the recorder is not constructed");

    /// <summary>
    /// Begins a recording at the frame the microphone hears now minus <paramref name="timesampleOffset"/>
    /// output frames, plus the calibrated latency unless the recording is raw.
    /// </summary>
    public void StartRecording(long timesampleOffset, RecordingState recordingState, bool enableLiveWaveform, bool rawRecording)
    {
        if (recordingState == RecordingState.NOTHING)
        {
            Platform.Log.Write("StartRecording got 'NOTHING' as state, that's not correct");
            return;
        }

        _startRecordingTime = Platform.Clock.LocalNow;
        var start = Microphone.GetFramePosition() - timesampleOffset;
        if (!rawRecording)
        {
            start += CalibrateController.ReadSavedTimesamples(Platform);
        }

        _startRecordingAtPosition = Math.Max(0, start);
        _previousPositionRecording = _startRecordingAtPosition;
        _endRecordingAtPosition = long.MaxValue;
        _reportedLostFrames = false;
        _reportedFullTake = false;
        _leadIn = [];
        _inputLossesAtStart = Platform.Audio.InputLosses;
        _microphoneMissed = !Microphone.IsAvailable;
        CurrentRecordingState = recordingState;
        if (enableLiveWaveform)
        {
            _liveWaveform?.Destroy();
            _liveWaveform = new Waveform(Platform.Log);
            _liveWaveformFeed.Forget();
        }
    }

    /// <summary>
    /// Begins a recording at what the microphone hears now: a player who plays with the tap is heard
    /// one input latency later, whatever the output played meanwhile, so the round trip of the
    /// calibration has no part in it.
    /// </summary>
    public void StartRecordingAtTap(RecordingState recordingState)
        => StartRecording(-InputLatencyFrames, recordingState, enableLiveWaveform: true, rawRecording: true);

    /// <summary>Fixes the recording's end at the frame the microphone hears now; what it delivers later is not taken.</summary>
    public void EndRecordingNow() => EndRecordingAt(Microphone.GetFramePosition());

    /// <summary>Ends a recording begun at a tap the same way: the loop is as long as between the two taps.</summary>
    public void EndRecordingAtTap() => EndRecordingAt(Microphone.GetFramePosition() + InputLatencyFrames);

    /// <summary>
    /// Fixes the recording's end where its capture covers the given output frames at the given pitch:
    /// a recording that runs to the loop's end takes its length from the loop, never from where the
    /// microphone happens to be when the end is noticed.
    /// </summary>
    public void EndRecordingAfter(int outputFrames, float pitch)
    {
        if (pitch == 0)
        {
            EndRecordingNow();
        }
        else if (CurrentRecordingState != RecordingState.NOTHING && !IsEnding)
        {
            _endRecordingAtPosition = _startRecordingAtPosition + (long)Math.Ceiling(Math.Max(0, outputFrames) / (double)Math.Abs(pitch));
        }
    }

    public override void FrameTick()
    {
        _currentMicPosition = Microphone.GetFramesWritten();
        if (CurrentRecordingState != RecordingState.NOTHING)
        {
            _microphoneMissed |= !Microphone.IsAvailable;
            UpdateRecordedData();
        }

        if (_recordingHolder is { Samples: > 0 } ring && _currentMicPosition >= INPUT_VOLUME_FRAMES)
        {
            ring.GetData(_inputVolumeData, (int)((_currentMicPosition - INPUT_VOLUME_FRAMES) % ring.Samples));
            InputPeak = MaxMagnitude(_inputVolumeData);
        }

        var clipped = Microphone.ClippedSamples;
        if (clipped != _clippedSeen)
        {
            _clippedSeen = clipped;
            _lastClipTime = Platform.Clock.Time;
        }

        FollowMonitoring();
    }

    // A take is monitored through the same track that previews the reverbs, dry; a track some other
    // screen plays (a preview) is left alone, and a monitor stopped by someone else is not taken back.
    private void FollowMonitoring()
    {
        var track = _directPlaybackAudioSource;
        if (track is null)
        {
            return;
        }

        var wanted = IsMonitoringInput && CurrentRecordingState == RecordingState.TRACK;
        if (wanted && !_monitoring && !track.IsPlaying)
        {
            track.SetUserReverbPresetBasedOnName(ReverbFilter.OFF);
            track.SetTimeSample((int)(Math.Max(0, _currentMicPosition - MonitorLagFrames) % Ring.Samples));
            track.Play();
            _monitoring = true;
        }
        else if (!wanted && _monitoring)
        {
            track.Stop();
            _monitoring = false;
        }
    }

    public void StopRecording(Track track, float globalPitch)
    {
        if (CurrentRecordingState == RecordingState.NOTHING)
        {
            return;
        }

        CollectToEnd();
        StopRecordingWithForcedLength(track, (int)Math.Min(int.MaxValue, Math.Abs(globalPitch) * _recordedData.Kept), globalPitch);
    }

    /// <summary>
    /// Ends the recording and gives the track a clip of exactly the given length, adapted to the loop's
    /// pitch. Frames the microphone has not delivered by the end are silence; so is the rest of a
    /// length that the recording did not fill, after the captured part at its own speed.
    /// </summary>
    public void StopRecordingWithForcedLength(Track track, int totalLengthTimesamples, float globalPitch)
    {
        if (CurrentRecordingState == RecordingState.NOTHING)
        {
            return;
        }

        CollectToEnd();
        var state = CurrentRecordingState;
        CurrentRecordingState = RecordingState.NOTHING;

        var rate = Platform.Audio.OutputSampleRate;
        // Missing at the start, gone for a moment or gone now: part of the take is silence the microphone never heard.
        var inputLost = _microphoneMissed || !Microphone.IsAvailable || Platform.Audio.InputLosses != _inputLossesAtStart;
        if (inputLost)
        {
            // Silence where the microphone was missing: never kept as if it had been recorded.
            Platform.Log.Write("The microphone was missing during the recording; the recording is not kept.");
            if (_mainController is not null)
            {
                _mainController.MenuView.StatusMessage = MICROPHONE_LOST;
            }
        }
        else if (_recordedData.Kept > 0 && totalLengthTimesamples >= rate / 2 && globalPitch != 0)
        {
            var clip = CutRecording(totalLengthTimesamples, globalPitch, state);

            // The array itself would print as its type name; its loudest sample tells a silent take.
            Platform.Log.Write($"_recordedData: peak {MaxMagnitude(clip.Data.AsSpan(0, clip.Samples * clip.Channels)):F3} _recordedData.Length: {clip.Samples}");
            track.Clip = clip;

            // A session's microphone part is added to the session and dropped, never drawn; a picture
            // of it would be one more copy of a recording that may last many minutes.
            if (state != RecordingState.SESSION)
            {
                track.UpdateWaveform();
            }
        }

        _liveWaveform?.Destroy();
        _liveWaveform = null;
        _liveWaveformFeed.Forget();
        _recordedData.Clear();
        _endRecordingAtPosition = long.MaxValue;
    }

    /// <summary>Samples the current recording has counted, kept or not.</summary>
    public long RecordedSamples => _recordedData.Count;

    /// <summary>Takes keep at most this many samples from now on: for tests of recordings longer than memory holds.</summary>
    internal void LimitTakes(long samples) => _recordedData = new RecordingBuffer(samples);

    public RgbaImage? GetLiveWaveformTexture(int width, int height)
        => CurrentRecordingState == RecordingState.NOTHING ? null : _liveWaveform?.GetWaveform(width, height);

    /// <summary>The meter's length in [0, size]: half the loudest peak so far already fills it.</summary>
    public float GetMicrophoneInputVolume(float size)
    {
        var peak = _inputVolumeData.Max();
        if (peak > _maxMicVolumeInput)
        {
            _maxMicVolumeInput = peak;
        }

        return Math.Min(peak * size / (_maxMicVolumeInput * 0.5f), size);
    }

    private static float MaxMagnitude(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var sample in samples)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        return peak;
    }

    private void EndRecordingAt(long frame)
    {
        if (CurrentRecordingState != RecordingState.NOTHING && !IsEnding)
        {
            _endRecordingAtPosition = Math.Max(_startRecordingAtPosition, frame);
        }
    }

    private void CollectToEnd()
    {
        EndRecordingNow();
        _currentMicPosition = Microphone.GetFramesWritten();
        UpdateRecordedData();
    }

    // Takes every frame from where the last collection stopped up to what the microphone has written.
    private void UpdateRecordedData()
    {
        var from = _previousPositionRecording;
        var to = Math.Min(_currentMicPosition, _endRecordingAtPosition);
        if (to <= from)
        {
            return;
        }

        var ring = Ring;
        if (from == _startRecordingAtPosition)
        {
            TakeLeadIn(ring);
        }

        // Frames more than a ring behind the microphone (less a margin for the block being written) are gone.
        var oldest = _currentMicPosition - ring.Samples + (ring.Frequency / 4);
        if (from < oldest)
        {
            var lost = Math.Min(oldest, to) - from;
            _recordedData.AppendSilence(lost, ring.Channels);
            from += lost;
            if (!_reportedLostFrames)
            {
                Platform.Log.Write($"The recording missed {lost} microphone frames (the program stalled longer than the ring holds); they are silent.");
                _reportedLostFrames = true;
            }
        }

        if (to > from)
        {
            _recordedData.Append(ring, (int)(from % ring.Samples), (int)(to - from));
        }

        _previousPositionRecording = to;
        if (_recordedData.IsFull && !_reportedFullTake)
        {
            Platform.Log.Write($"The recording is longer than a take holds ({_recordedData.Kept / (double)ring.Frequency / ring.Channels / 3600:F1} hours); only its start is kept.");
            _reportedFullTake = true;
        }

        // The picture takes the newest samples only once it has drawn the last ones, into reused arrays.
        if (_liveWaveform is { } waveform && !waveform.NeedsUpdate())
        {
            _recordedData.CopyEvenly(_liveWaveformFeed.Next(Math.Min(_recordedData.Kept, LIVE_WAVEFORM_SAMPLES)));
            _liveWaveformFeed.TryHandOver(waveform);
        }
    }

    /// <summary>The collected samples as a clip of the forced length, adapted to the loop's pitch.</summary>
    private SampleClip CutRecording(int totalLengthTimesamples, float globalPitch, RecordingState state)
    {
        var clip = new SampleClip("NewClip", totalLengthTimesamples, Ring.Channels, Ring.Frequency);

        // What a whole recording would have collected; a shorter one is padded so that the part it holds keeps its speed and place.
        var length = (int)(totalLengthTimesamples / (double)Math.Abs(globalPitch));
        if (globalPitch == 1)
        {
            // Nothing to reshape: the blocks go straight into the clip, so a long recording is never held twice over.
            _recordedData.MoveInto(clip);
            MendSeam(clip.Data.AsSpan(0, clip.Samples * clip.Channels), clip.Channels, state);
            return clip;
        }

        var samples = new float[length];
        _recordedData.MoveTo(samples);

        // Mended as heard, before the pitch reshapes it: reshaped, it still turns without a jump.
        MendSeam(samples, Ring.Channels, state);
        if (Math.Abs(globalPitch) < 1)
        {
            Helper.ResizeArray(ref samples, totalLengthTimesamples, Platform.Log);
        }

        if (globalPitch < 0)
        {
            Array.Reverse(samples);
        }

        clip.SetData(samples.AsSpan(0, Math.Min(samples.Length, totalLengthTimesamples)), 0);
        return clip;
    }

    // The frames heard just before the recording's first, for its loop seam; silence where the ring no longer holds them.
    private void TakeLeadIn(SampleClip ring)
    {
        var frames = LoopSeam.Frames(ring.Frequency);
        _leadIn = new float[frames * ring.Channels];
        var from = _startRecordingAtPosition - frames;
        var oldest = Math.Max(0, _currentMicPosition - ring.Samples + (ring.Frequency / 4));
        var skipped = (int)Math.Min(frames, Math.Max(0, oldest - from));
        if (skipped < frames)
        {
            ring.GetData(_leadIn.AsSpan(skipped * ring.Channels), (int)((from + skipped) % ring.Samples));
        }
    }

    // A track loops, so its end is crossfaded into what was heard before its start; a session or a calibration does not.
    private void MendSeam(Span<float> samples, int channels, RecordingState state)
    {
        if (state == RecordingState.TRACK)
        {
            LoopSeam.Mend(samples, _leadIn, channels);
        }
    }
}
