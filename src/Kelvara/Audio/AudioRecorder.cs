using Kelvara.Core;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Views;

namespace Kelvara.Audio;

/// <summary>
/// Keeps the microphone running into a three-second ring for the whole run and turns stretches of
/// it into clips: a recording starts at a chosen point of the ring (lined up with the loop, past
/// the measured latency), collects every newly written piece, and ends by cutting or stretching
/// what it collected to a forced length.
/// </summary>
public sealed class AudioRecorder : HostComponent
{
    /// <summary>Marks that the start position has been reached.</summary>
    public const int NOTHING = -1;

    private const int RING_SECONDS = 3;
    private const int INPUT_VOLUME_FRAMES = 256;

    private readonly float[] _inputVolumeData = new float[INPUT_VOLUME_FRAMES];
    private Track? _directPlaybackAudioSource;
    private SampleClip? _recordingHolder;
    private int _startRecordingAtPosition;
    private Waveform? _liveWaveform;
    private int _currentMicPosition;
    private float _maxMicVolumeInput = 0.1f;
    private DateTime _startRecordingTime;
    private int _previousPositionRecording;
    private List<float> _recordedData = [];
    private bool _wrappedAround;

    public RecordingState CurrentRecordingState { get; private set; } = RecordingState.NOTHING;

    public DateTime StartRecordingTime => _startRecordingTime;

    private SampleClip Ring => _recordingHolder ?? throw new InvalidOperationException("the microphone ring is not started");

    public override void StartPhase1()
    {
        CurrentRecordingState = RecordingState.NOTHING;
        _recordingHolder = Platform.Audio.Microphone.Start(RING_SECONDS, Platform.Audio.OutputSampleRate);
    }

    public void Contructor(MainController mainController)
    {
        _directPlaybackAudioSource = mainController.GetNewTrack();
        _directPlaybackAudioSource.Clip = _recordingHolder;
        _directPlaybackAudioSource.SetUserReverbPresetBasedOnName(ReverbFilter.OFF);
    }

    public Track GetDirectPlaybackTrack() => _directPlaybackAudioSource ?? throw new InvalidOperationException("the recorder is not constructed");

    /// <summary>
    /// Begins a recording at the capture position minus <paramref name="timesampleOffset"/> frames,
    /// plus the calibrated latency unless the recording is raw.
    /// </summary>
    public void StartRecording(int timesampleOffset, RecordingState recordingState, bool enableLiveWaveform, bool rawRecording)
    {
        if (recordingState == RecordingState.NOTHING)
        {
            Platform.Log.Write("StartRecording got 'NOTHING' as state, that's not correct");
            return;
        }

        _startRecordingTime = Platform.Clock.LocalNow;
        var start = Platform.Audio.Microphone.GetPosition() - timesampleOffset;
        if (!rawRecording)
        {
            start += Platform.Preferences.GetInt(CalibrateController.PREFERENCES_CALIBRATION_TIME);
        }

        start = Math.Max(0, start);
        var ringLength = Ring.Samples;
        _wrappedAround = start >= ringLength;
        _startRecordingAtPosition = start % ringLength;
        CurrentRecordingState = recordingState;
        if (enableLiveWaveform)
        {
            _liveWaveform?.Destroy();
            _liveWaveform = new Waveform(Platform.Log);
        }
    }

    public override void FrameTick()
    {
        _currentMicPosition = Platform.Audio.Microphone.GetPosition();
        if (CurrentRecordingState != RecordingState.NOTHING)
        {
            if (_wrappedAround && _currentMicPosition < _previousPositionRecording)
            {
                _wrappedAround = false;
            }

            UpdateRecordedData();
        }

        if (_recordingHolder is not null && _currentMicPosition != _previousPositionRecording && _currentMicPosition > INPUT_VOLUME_FRAMES)
        {
            _recordingHolder.GetData(_inputVolumeData, _currentMicPosition - INPUT_VOLUME_FRAMES);
        }

        _previousPositionRecording = _currentMicPosition;
    }

    public void StopRecording(Track track, float globalPitch)
        => StopRecordingWithForcedLength(track, (int)(Math.Abs(globalPitch) * _recordedData.Count), globalPitch);

    /// <summary>Ends the recording and gives the track a clip of exactly the given length, adapted to the loop's pitch.</summary>
    public void StopRecordingWithForcedLength(Track track, int totalLengthTimesamples, float globalPitch)
    {
        _currentMicPosition = Platform.Audio.Microphone.GetPosition();
        UpdateRecordedData();
        CurrentRecordingState = RecordingState.NOTHING;

        var rate = Platform.Audio.OutputSampleRate;
        if (_recordedData.Count > 0 && totalLengthTimesamples >= rate / 2 && globalPitch != 0)
        {
            var samples = _recordedData.ToArray();
            var limit = (int)(totalLengthTimesamples * (1 / Math.Abs(globalPitch)));
            if (samples.Length > limit)
            {
                Array.Resize(ref samples, limit);
            }

            var clip = new SampleClip("NewClip", totalLengthTimesamples, Ring.Channels, Ring.Frequency);
            if (Math.Abs(globalPitch) < 1)
            {
                Helper.ResizeArray(ref samples, totalLengthTimesamples, Platform.Log);
            }

            if (globalPitch < 0)
            {
                Array.Reverse(samples);
            }

            Platform.Log.Write($"_recordedData: {samples} _recordedData.Length: {samples.Length}");
            clip.SetData(samples.AsSpan(0, Math.Min(samples.Length, totalLengthTimesamples)), 0);
            track.Clip = clip;
            track.UpdateWaveform();
        }

        _liveWaveform?.Destroy();
        _liveWaveform = null;
        _recordedData = [];
    }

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

    private void UpdateRecordedData()
    {
        if (_currentMicPosition < _startRecordingAtPosition || _wrappedAround)
        {
            return;
        }

        if (_startRecordingAtPosition != NOTHING)
        {
            _previousPositionRecording = _startRecordingAtPosition;
            _startRecordingAtPosition = NOTHING;
        }

        var previous = _previousPositionRecording;
        var position = _currentMicPosition;
        var ring = Ring;
        if (position < previous)
        {
            Append(ring, previous, ring.Samples - previous);
            Append(ring, 0, position);
        }
        else if (position > previous)
        {
            Append(ring, previous, position - previous);
        }
        else
        {
            return;
        }

        // A copy per frame of a growing recording would flood the heap; the picture takes the newest
        // copy only once it has drawn the last one.
        if (_liveWaveform is { } waveform && !waveform.NeedsUpdate())
        {
            waveform.SetData([.. _recordedData]);
        }
    }

    private void Append(SampleClip ring, int from, int frames)
    {
        if (frames <= 0)
        {
            return;
        }

        var piece = new float[frames * ring.Channels];
        ring.GetData(piece, from);
        _recordedData.AddRange(piece);
    }
}
