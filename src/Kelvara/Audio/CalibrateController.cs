using System.Collections;
using System.Globalization;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Audio;

/// <summary>
/// Measures the round-trip latency: plays two clicks, records them raw and finds them in the recording.
/// A check plays four clicks the same way and tells how far overdubs land from the beat with the saved
/// latency. Nothing else is heard while the clicks play. A saved latency holds for the device buffer
/// and the devices it was measured with.
/// </summary>
public sealed class CalibrateController(SampleClip tickClip) : HostComponent
{
    public const string PREFERENCES_CALIBRATION_TIME = Constants.PREFERENCES_CALIBRATION_TIME;
    public const string PREFERENCES_CALIBRATION_BUFFER = "CalibrationBufferFrames";
    public const string PREFERENCES_CALIBRATION_OUTPUT = "CalibrationOutputDevice";
    public const string PREFERENCES_CALIBRATION_INPUT = "CalibrationInputDevice";

    /// <summary>Every latency measured, one per output, microphone and buffer (<see cref="LatencyBook"/>).</summary>
    public const string PREFERENCES_CALIBRATION_BY_DEVICES = "CalibrationByDevices";

    /// <summary>The longest round trip looked for; longer ones are not a setup a looper can play with.</summary>
    public const double MAXIMUM_ROUND_TRIP_SECONDS = 0.5;

    public const double CHECK_SECONDS = 2.6;

    // Further apart than the longest round trip, so that each click's window holds its own return only.
    private static readonly double[] _calibrationClickSeconds = [1, 2];
    private static readonly double[] _checkClickSeconds = [0.2, 0.8, 1.4, 2.0];

    private AudioRecorder? _audioRecorder;
    private SampleClip? _clickClip;
    private SampleClip? _checkClip;
    private long _disturbancesAtStart;
    private LatencyCheck? _lastCheck;
    private (int Buffer, string Output, string Input) _checkDevices;
    private int _run;
    private (int Buffer, string Output, string Input) _devicesSeen;

    public Track? CalibrateSourceTrack { get; private set; }
    public Track? CalibrateTargetTrack { get; private set; }

    /// <summary>The latency in frames at the output rate, as currently adjusted.</summary>
    public int CalibratedTimesamples { get; set; }

    /// <summary>The most latency a stored preference may give; beyond it no take could ever end in time.</summary>
    public const double MAXIMUM_SAVED_SECONDS = 1;

    /// <summary>The latency that recordings use: the stored preference, held to 0 to a second.</summary>
    public int SavedTimesamples => ReadSavedTimesamples(Platform);

    /// <summary>A non-zero latency has been saved.</summary>
    public bool IsCalibrated => SavedTimesamples != 0;

    /// <summary>The clicks of a calibration or a check are playing.</summary>
    public bool IsCalibrating => CalibrateSourceTrack?.IsPlaying ?? false;

    /// <summary>What the last calibration run found in its recording; null until one has ended, and when the sound dropped out.</summary>
    public LatencyMeasurement? Measurement { get; private set; }

    /// <summary>The sound dropped out, or the microphone went away, during the last calibration run: its recording shows no true round trip.</summary>
    public bool CalibrationDroppedOut { get; private set; }

    /// <summary>True from the start of a check until its result is in.</summary>
    public bool IsChecking { get; private set; }

    /// <summary>What the last check heard; null before one has ended, and once the buffer or a device changed since.</summary>
    public LatencyCheck? LastCheck => _lastCheck is not null && PlaysOn(_checkDevices) ? _lastCheck : null;

    /// <summary>
    /// The saved latency was measured with another device buffer or other devices than those playing
    /// now. A latency saved before devices were remembered is taken as it is.
    /// </summary>
    public bool IsLatencyOutdated
    {
        get
        {
            var preferences = Platform.Preferences;
            return IsCalibrated && preferences.HasKey(PREFERENCES_CALIBRATION_OUTPUT)
                && !PlaysOn((preferences.GetInt(PREFERENCES_CALIBRATION_BUFFER), preferences.GetString(PREFERENCES_CALIBRATION_OUTPUT), preferences.GetString(PREFERENCES_CALIBRATION_INPUT)));
        }
    }

    /// <summary>The stored latency in frames at the output rate, held to 0 to <see cref="MAXIMUM_SAVED_SECONDS"/>.</summary>
    public static int ReadSavedTimesamples(AppPlatform platform)
        => platform.Preferences.GetInt(PREFERENCES_CALIBRATION_TIME, 0, (int)(MAXIMUM_SAVED_SECONDS * platform.Audio.OutputSampleRate));

    private (int Buffer, string Output, string Input) CurrentDevices => (Platform.Audio.BufferFrames, Platform.Audio.OutputDescription, Platform.Audio.InputDescription);

    // A dropout moves what follows it in the recording against what was played.
    private long Disturbances => Platform.Audio.OutputDropouts + Platform.Audio.InputDropouts + Platform.Audio.InputLosses;

    private int MaximumFrames => (int)(MAXIMUM_ROUND_TRIP_SECONDS * Platform.Audio.OutputSampleRate);

    public void Constructor(MainController mainController, AudioRecorder recorder)
    {
        _audioRecorder = recorder;
        CalibratedTimesamples = SavedTimesamples;
        CalibrateSourceTrack = mainController.GetNewTrack();
        CalibrateTargetTrack = mainController.GetNewTrack();
        CalibrateSourceTrack.Loop = false;
        _clickClip = CreateClickClip();
        _checkClip = CreateCheckClip();
        CalibrateSourceTrack.Clip = _clickClip;
        CalibrateSourceTrack.UpdateWaveform();
    }

    /// <summary>
    /// Plays the click clip once and records the microphone raw alongside it; when the clip has ended,
    /// the target track holds what was heard and the clicks found in it are the new latency, saved.
    /// </summary>
    public void StartCalibrating()
    {
        if (!CanStartRun())
        {
            return;
        }

        // A failed run must not leave the previous recording on screen as if it were this one.
        CalibrateTargetTrack!.RemoveAudio();
        Measurement = null;
        CalibrationDroppedOut = false;
        StartRun(_clickClip!, MeasureCalibration);
    }

    /// <summary>Plays four clicks and records them raw; <see cref="LastCheck"/> then says where they came back.</summary>
    public void StartChecking()
    {
        if (!CanStartRun())
        {
            return;
        }

        _lastCheck = null;
        IsChecking = true;
        StartRun(_checkClip!, MeasureCheck);
    }

    /// <summary>Stops a calibration's clicks before they have played out: what was recorded is dropped and nothing is measured.</summary>
    public void CancelCalibrating()
    {
        if (!IsCalibrating || IsChecking)
        {
            return;
        }

        _run++;
        CalibrateSourceTrack!.Stop();
        _audioRecorder!.StopRecording(CalibrateTargetTrack!, 1);
        CalibrateTargetTrack!.RemoveAudio();
    }

    /// <summary>Saves the round trip the last check heard as the latency.</summary>
    public void SaveCheckedTimesamples()
    {
        if (LastCheck is { Found: true } check)
        {
            CalibratedTimesamples = check.Timesamples;
            SaveCalibratedTimesamples();
        }
    }

    /// <summary>Saves the latency, with the buffer and devices it holds for, also among those of other devices.</summary>
    public void SaveCalibratedTimesamples()
    {
        var preferences = Platform.Preferences;
        var book = ReadBook(preferences);
        preferences.SetInt(PREFERENCES_CALIBRATION_TIME, CalibratedTimesamples);
        RememberDevices(preferences);
        book.Set(CurrentDevices, CalibratedTimesamples);
        preferences.SetString(PREFERENCES_CALIBRATION_BY_DEVICES, book.ToString());
    }

    /// <summary>
    /// When the devices or the buffer change to a combination whose latency was measured before, that
    /// latency is the saved one again; otherwise the saved one stays and is told as outdated.
    /// </summary>
    public override void FrameTick()
    {
        var devices = CurrentDevices;
        // While devices are being opened again one of them may be missing for a frame or two.
        if (devices == _devicesSeen || !Platform.Audio.HasOutputAndInput || devices.Output.Length == 0 || devices.Input.Length == 0)
        {
            return;
        }

        _devicesSeen = devices;
        var preferences = Platform.Preferences;
        if (IsCalibrating || ReadBook(preferences).Find(devices) is not { } frames || (frames == SavedTimesamples && !IsLatencyOutdated))
        {
            return;
        }

        preferences.SetInt(PREFERENCES_CALIBRATION_TIME, frames);
        RememberDevices(preferences);
        CalibratedTimesamples = SavedTimesamples;
        Platform.Log.Write($"Calibration: {frames} frames, measured before with buffer {devices.Buffer}, output {devices.Output}, microphone {devices.Input}.");
    }

    /// <summary>The latencies kept per devices; a latency saved before they were kept so counts for the devices saved with it.</summary>
    private static LatencyBook ReadBook(Preferences preferences)
    {
        var book = LatencyBook.Parse(preferences.GetString(PREFERENCES_CALIBRATION_BY_DEVICES));
        var remembered = (preferences.GetInt(PREFERENCES_CALIBRATION_BUFFER), preferences.GetString(PREFERENCES_CALIBRATION_OUTPUT), preferences.GetString(PREFERENCES_CALIBRATION_INPUT));
        if (preferences.HasKey(PREFERENCES_CALIBRATION_OUTPUT) && preferences.GetInt(PREFERENCES_CALIBRATION_TIME) != 0 && book.Find(remembered) is null)
        {
            book.Set(remembered, preferences.GetInt(PREFERENCES_CALIBRATION_TIME));
        }

        return book;
    }

    /// <summary>Every sample of the clip's first channel.</summary>
    private static float[] FirstChannel(SampleClip clip)
    {
        var interleaved = new float[clip.Samples * clip.Channels];
        clip.GetData(interleaved, 0);
        if (clip.Channels == 1)
        {
            return interleaved;
        }

        var samples = new float[clip.Samples];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = interleaved[i * clip.Channels];
        }

        return samples;
    }

    private void RememberDevices(Preferences preferences)
    {
        var (buffer, output, input) = CurrentDevices;
        preferences.SetInt(PREFERENCES_CALIBRATION_BUFFER, buffer);
        preferences.SetString(PREFERENCES_CALIBRATION_OUTPUT, output);
        preferences.SetString(PREFERENCES_CALIBRATION_INPUT, input);
    }

    private bool PlaysOn((int Buffer, string Output, string Input) devices) => devices == CurrentDevices;

    // A recording under way (an overdub, a session) keeps the recorder; a run would cut it off.
    private bool CanStartRun()
        => !IsCalibrating && _audioRecorder is { CurrentRecordingState: RecordingState.NOTHING } && CalibrateSourceTrack is not null && CalibrateTargetTrack is not null;

    private void StartRun(SampleClip clip, Action<Track> measure)
    {
        var source = CalibrateSourceTrack!;
        if (source.Clip != clip)
        {
            source.Clip = clip;
            source.UpdateWaveform();
        }

        // The loop and the metronome play on, unheard: the microphone must hear the clicks alone.
        _disturbancesAtStart = Disturbances;
        source.IsAlone = true;
        source.Play();
        _audioRecorder!.StartRecording(0, RecordingState.CALIBRATE, enableLiveWaveform: false, rawRecording: true);
        StartTask(StopWhenClicksPlayed(_audioRecorder, source, CalibrateTargetTrack!, measure, ++_run));
    }

    private IEnumerator StopWhenClicksPlayed(AudioRecorder recorder, Track source, Track target, Action<Track> measure, int run)
    {
        while (source.IsPlaying)
        {
            yield return null;
        }

        // A cancelled run has stopped its recording already, and a later run has its own task.
        if (run != _run)
        {
            yield break;
        }

        recorder.StopRecording(target, 1);
        source.IsAlone = false;
        measure(target);
    }

    private void MeasureCalibration(Track target)
    {
        if (Disturbances != _disturbancesAtStart)
        {
            CalibrationDroppedOut = true;
            Platform.Log.Write("Calibration: the sound dropped out while the clicks played; nothing measured.");
            return;
        }

        if (target.Clip is null)
        {
            Measurement = default(LatencyMeasurement);
            return;
        }

        var (clicks, peak) = MeasureClicks(target, _calibrationClickSeconds, droppedOut: false);
        var measurement = new LatencyMeasurement(clicks.Found, clicks.Frames, peak);
        Measurement = measurement;
        var rate = Platform.Audio.OutputSampleRate;
        Platform.Log.Write(measurement.Found
            ? string.Create(CultureInfo.InvariantCulture, $"Calibration: round trip {measurement.Frames:F2} frames ({measurement.Milliseconds(rate):F2} ms), peak {measurement.PeakToNoise:F0} times the correlation's spread.")
            : clicks.Heard
                ? $"Calibration: not measured: {HeardText(clicks)}; the latency is left to the drag."
                : string.Create(CultureInfo.InvariantCulture, $"Calibration: no click in the recording (peak {measurement.PeakToNoise:F1} times the spread); the latency is left to the drag."));
        if (measurement.Found)
        {
            CalibratedTimesamples = measurement.Timesamples;
            SaveCalibratedTimesamples();
        }
    }

    private void MeasureCheck(Track target)
    {
        IsChecking = false;
        var droppedOut = Disturbances != _disturbancesAtStart;
        var (check, _) = MeasureClicks(target, _checkClickSeconds, droppedOut);
        _lastCheck = check;
        _checkDevices = CurrentDevices;
        var saved = SavedTimesamples;
        Platform.Log.Write(droppedOut ? "Latency check: the sound dropped out while the clicks played; nothing measured."
            : check.Found ? $"Latency check: {HeardText(check)}; saved latency {saved}."
            : $"Latency check: not measured: {HeardText(check)}.");

        // Confirmed within a millisecond: the saved latency holds for what plays now.
        if (check.Found && IsCalibrated && Math.Abs(check.OffsetFrom(saved)) <= Platform.Audio.OutputSampleRate / 1000.0)
        {
            RememberDevices(Platform.Preferences);
        }
    }

    /// <summary>
    /// Each click is looked for in its own window: from a little before it was played (so that a return
    /// too soon is seen for what it is, and the click before stays outside) to the longest round trip after it.
    /// </summary>
    private (LatencyCheck Clicks, double PeakToNoise) MeasureClicks(Track target, double[] clickSeconds, bool droppedOut)
    {
        var rate = Platform.Audio.OutputSampleRate;
        var heard = new List<double>();
        var peak = double.PositiveInfinity;
        if (!droppedOut && target.Clip is { } clip)
        {
            var tick = FirstChannel(tickClip);
            var first = Math.Max(0, tick.AsSpan().IndexOfAnyExcept(0f));
            var sound = tick.AsSpan(first, tick.AsSpan().LastIndexOfAnyExcept(0f) + 1 - first);
            var recording = FirstChannel(clip);
            var spacing = clickSeconds.Zip(clickSeconds.Skip(1), static (a, b) => b - a).DefaultIfEmpty(MAXIMUM_ROUND_TRIP_SECONDS * 2).Min();
            var earliest = Math.Max(0, (int)(spacing * rate) - MaximumFrames - sound.Length);
            foreach (var seconds in clickSeconds)
            {
                var click = LatencyMeter.MeasureAt(sound, recording, (int)Math.Round(seconds * rate) + first, MaximumFrames, earliest);
                if (click.PeakToNoise >= LatencyMeter.MINIMUM_PEAK_TO_NOISE)
                {
                    heard.Add(click.Frames);
                    peak = Math.Min(peak, click.PeakToNoise);
                }
            }
        }

        return (new LatencyCheck([.. heard], clickSeconds.Length, rate, MaximumFrames, droppedOut), heard.Count > 0 ? peak : 0);
    }

    private static string HeardText(LatencyCheck clicks)
        => string.Create(CultureInfo.InvariantCulture, $"{clicks.ClickFrames.Count} clicks back after {string.Join(", ", clicks.ClickFrames.Select(static f => f.ToString("F2", CultureInfo.InvariantCulture)))} frames");

    /// <summary>Three seconds, silent but for the click at one and at two seconds.</summary>
    private SampleClip CreateClickClip() => CreateClicks("Calibrate", 3, _calibrationClickSeconds);

    private SampleClip CreateCheckClip() => CreateClicks("Check", CHECK_SECONDS, _checkClickSeconds);

    private SampleClip CreateClicks(string name, double seconds, double[] at)
    {
        var rate = Platform.Audio.OutputSampleRate;
        var clip = new SampleClip(name, (int)Math.Round(seconds * rate), tickClip.Channels, rate);
        var click = new float[tickClip.Samples * tickClip.Channels];
        tickClip.GetData(click, 0);
        foreach (var second in at)
        {
            clip.SetData(click, (int)Math.Round(second * rate));
        }

        return clip;
    }
}
