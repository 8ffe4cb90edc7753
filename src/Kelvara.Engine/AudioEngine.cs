using System.Diagnostics.CodeAnalysis;


namespace Kelvara.Engine;

/// <summary>
/// The audio half of the platform: one software mixer for every voice, the microphone ring, the
/// output-mix taps, and the devices that drive them. Time is counted in output frames since start.
/// Main-thread reads of positions refer to the frame stamp taken by <see cref="BeginFrame"/>, and
/// writes are stamped with it too; between two calls the stamp holds still, like a frame time.
/// A device that goes away is replaced by a stand-in at once and the default device is tried again
/// every few seconds; dropouts move the device buffer up, never during a recording.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The main thread's side of the engine: it logs what the devices did, and nothing in it runs in a callback")]
public sealed class AudioEngine : IDisposable
{
    public const int MAX_BUFFER_FRAMES = 4096;

    private const string NO_OUTPUT = "No sound output";
    private const string NO_INPUT = "No microphone";
    private const string RETAKEN = "Audio dropped out: timing re-taken";
    private const double RETAKEN_MESSAGE_SECONDS = 10;

    // What a sound server's timing accounts for is no part of the calibrated round trip; this stands for
    // it instead (the devices' nominal latencies at 256 frames), so a loopback still measures a frame or
    // more, and a figure holds at every buffer.
    private const double SERVER_ROUND_TRIP_SECONDS = 0.016;

    // Two streams' reports, each converted from the server's clock, agree within a few frames: the
    // offset moves only by more, as a stall moves it by a block or more.
    private const int SERVER_OFFSET_JITTER_FRAMES = 12;

    // An edge line runs along its last two one-second windows.
    private const double EDGE_RENEWAL_SECONDS = 2.5;

    // A device whose callbacks stopped this long is gone, whatever the system says.
    private const double STALL_SECONDS = 2.5;
    private const double RETRY_SECONDS = 3;

    // This many dropouts (output or microphone) within the window move the buffer up one step (doubled).
    private const int DROPOUTS_TO_STEP_UP = 3;
    private const double DROPOUT_WINDOW_SECONDS = 30;

    // The rates along the devices' early edges are learnt over tens of seconds; before, they are the nominal ones.

    // A stream just opened may stall while the sound server wakes up; that says nothing about the buffer.
    private const double SETTLE_SECONDS = 3;
    private const double DROPOUT_LOG_SECONDS = 5;
    private const double TIMINGS_LOG_SECONDS = 60;

    // How long the end waits for the device thread to close the devices; a hung driver is left behind.
    private static readonly TimeSpan _closeWait = TimeSpan.FromSeconds(2.5);

    private readonly Func<double> _secondsNow;
    private readonly IEngineLog _log;
    private readonly CaptureRing _ring;
    private readonly InputAlignment _alignment;
    private readonly ClockDrift _drift;
    private bool _anchored;
    private bool _clocksLogged;
    private readonly List<AudioVoice> _awaitingResend = [];
    private readonly List<(SampleClip Clip, long Commands)> _releasing = [];
    private readonly Queue<double> _recentDropouts = new();
    private readonly DeviceThread _devices;
    private IAudioDeviceSource? _source;
    private AudioVoice? _soloist;
    private int _bufferFrames;
    private IAudioOutputDevice? _output;
    private IAudioInputDevice? _input;
    private bool _outputMissing;
    private bool _inputMissing;
    private bool _outputOpening;
    private bool _inputOpening;
    private bool _reopenWanted;
    private bool _disposed;
    private double _outputSince;
    private double _inputSince;
    private double _nextRetry;
    private long? _serverOffset;
    private int _sourceDevicesAdded;
    private long _dropoutsSeen;
    private double _retakenUntil;
    private double _retakeAt;
    private long _inputDropoutsSeen;
    private long _dropoutsLogged;
    private long _inputDropoutsLogged;
    private long _xrunsLogged;
    private string _notice = "";
    private int _noticeChanged;
    private double _nextDropoutLog;
    private double _nextTimingsLog;
    private int _gcCounts;
    private TimeSpan _gcPaused;

    public AudioEngine(int outputSampleRate, int outputChannels, Func<double> secondsNow, IEngineLog log)
    {
        AudioPathCompiler.Compile(typeof(AudioEngine));
        OutputSampleRate = Math.Max(1, outputSampleRate);
        OutputChannels = Math.Max(1, outputChannels);
        _secondsNow = secondsNow;
        _log = log;
        _devices = new DeviceThread(e => _log.Write($"A device failed to close or open: {e.Message}"));
        Mixer = new SoftwareMixer(OutputSampleRate, OutputChannels, secondsNow);
        _ring = new CaptureRing(OutputSampleRate, secondsNow);
        _alignment = new InputAlignment();
        _drift = new ClockDrift(OutputSampleRate);
        Microphone = new MicCapture(_ring, this, log);
        AudioPathCompiler.Exercise(OutputSampleRate, OutputChannels);
    }

    public int OutputSampleRate { get; }
    public int OutputChannels { get; }
    public SoftwareMixer Mixer { get; }
    public MicCapture Microphone { get; }

    /// <summary>What the menu bar's status line should say about the devices; empty when all is well.</summary>
    public string StatusMessage { get; private set; } = "";

    /// <summary>A sound device plays, and a microphone records: what a calibration needs.</summary>
    public bool HasOutputAndInput => !_outputMissing && !_inputMissing;

    /// <summary>The main thread's "now" in output frames, taken at the start of the frame.</summary>
    public long FrameStamp { get; private set; }

    /// <summary>The device buffer the output runs at, in frames.</summary>
    public int BufferFrames => _output?.BufferFrames ?? 0;

    /// <summary>The output's latency as its device tells it, in seconds.</summary>
    public double OutputLatencySeconds => _output?.LatencySeconds ?? 0;

    /// <summary>The microphone's latency as its device tells it, in seconds.</summary>
    public double InputLatencySeconds => _input?.LatencySeconds ?? 0;

    /// <summary>Frames per microphone buffer; 0 while none is open.</summary>
    public int InputBufferFrames => _input?.BufferFrames ?? 0;

    /// <summary>The output device as the log names it (driver, device, format, buffer); a calibration holds for one pair of devices.</summary>
    public string OutputDescription => _output?.Description ?? "";

    /// <summary>The microphone as the log names it.</summary>
    public string InputDescription => _input?.Description ?? "";

    /// <summary>Dropouts of the output and of the microphone since start.</summary>
    public long OutputDropouts => Mixer.Clock.Dropouts;

    public long InputDropouts => _ring.Clock.Dropouts;

    /// <summary>The microphone runs on a clock of its own, and its frames are carried over to the output's.</summary>
    public bool IsMicrophoneResampled => _ring.IsResampling;

    /// <summary>The microphone's frames stand more than a frame off the output's clock, and are being moved there.</summary>
    public bool IsMicrophoneCatchingUp => _ring.IsCatchingUp;

    /// <summary>Frames a duplex device's server passed over in overruns since start; the loop moved on over them.</summary>
    public long SkippedFrames => Mixer.Clock.SkippedFrames;

    /// <summary>
    /// How much faster the microphone's clock runs than the output's, in parts per million, as a line
    /// through where both devices' own counters stand says (<see cref="ClockDrift"/>); null until both have
    /// run long enough to tell. On one clock it stays within a few; two clocks the ring resamples apart.
    /// </summary>
    public double? InputClockDifferencePpm => _outputMissing || _inputMissing ? null : _drift.Ppm;

    /// <summary>Counts the microphones lost; a recording that saw it change lost its input.</summary>
    public int InputLosses { get; private set; }

    /// <summary>Asked before the device buffer changes: a recording in progress keeps the buffer it began with.</summary>
    public Func<bool> IsRecording { get; set; } = () => false;

    /// <summary>
    /// What the device source has to say when the devices cannot be what was asked (a sound server's
    /// rate that cannot be served, a server gone); the status line shows it beside the devices' state.
    /// </summary>
    public string Notice
    {
        get => Volatile.Read(ref _notice);
        set
        {
            // Also from the device thread, where the sources open devices: the next frame shows it.
            Volatile.Write(ref _notice, value);
            Volatile.Write(ref _noticeChanged, 1);
        }
    }

    /// <summary>The output's counter less the duplex device's server clock at its last cycle; null on separate streams.</summary>
    public long? ServerOffset => Duplex?.ServerOffset;

    /// <summary>The latency ranges of the ports, while a duplex device plays and captures; null on separate streams.</summary>
    public DuplexLatency? PortLatency => Duplex?.Latency;

    /// <summary>Where the output's sound server last said what is heard, on the mixer's counter; null on a device whose server does not say.</summary>
    public ServerPosition? OutputPosition => (_output as IServerTimedDevice)?.Position;

    /// <summary>Where the microphone's sound server last said what is captured, on the ring's counter; null likewise.</summary>
    public ServerPosition? InputPosition => (_input as IServerTimedDevice)?.Position;

    /// <summary>Logs how long callbacks run and how far apart they come, once a minute; only then are they timed.</summary>
    public bool LogCallbackTimings
    {
        get => Mixer.TimesCallbacks;
        set => Mixer.TimesCallbacks = value;
    }

    /// <summary>The time (from the engine's clock) at which <see cref="FrameStamp"/> was taken.</summary>
    internal double FrameSeconds { get; private set; }

    /// <summary>The microphone's counter at <see cref="FrameStamp"/>: the frame it hears as the output counts that one.</summary>
    internal long InputFrameStamp { get; private set; }

    /// <summary>A new voice with its own reverb filter, stopped, without a clip.</summary>
    public AudioVoice CreateVoice()
    {
        ThreadSafety.EnsureNotAudioThread();
        var voice = new AudioVoice(this, new ReverbFilter(OutputSampleRate, _log));
        Mixer.Voices.Add(voice.Playback);
        return voice;
    }

    /// <summary>
    /// Releases a clip that no voice is to play any more once the audio thread has taken every change
    /// sent so far: until a voice's change reaches it, it goes on playing the clip it had.
    /// </summary>
    public void ReleaseWhenUnread(SampleClip clip)
    {
        _releasing.Add((clip, Mixer.CommandsSent));
        ReleaseUnread();
    }

    /// <summary>
    /// The one voice heard while set, as a measurement that must hear nothing else needs: the others go
    /// on in time, silent, and are heard again in their places once it is cleared.
    /// </summary>
    public AudioVoice? Soloist
    {
        get => _soloist;
        set
        {
            _soloist = value;
            Mixer.Soloist = value?.Playback;
        }
    }

    public void AddOutputTap(OutputMixTap tap) => Mixer.Taps.Add(tap);

    public void RemoveOutputTap(OutputMixTap tap) => Mixer.Taps.Remove(tap);

    /// <summary>
    /// Takes the frame stamp for the main thread's reads and writes of this frame: the output clock
    /// line's frame now, shifted to lie no earlier than the frames rendered, never going back.
    /// Then looks after the devices.
    /// </summary>
    public void BeginFrame()
    {
        ThreadSafety.EnsureNotAudioThread();
        var now = _secondsNow();
        FrameSeconds = Math.Max(FrameSeconds, now);
        if (Interlocked.Exchange(ref _noticeChanged, 0) != 0)
        {
            UpdateStatus();
        }

        if (Duplex is { } duplex)
        {
            // One counter for both: nothing to infer from callback times.
            var (output, input) = duplex.FramesNow();
            FrameStamp = Math.Max(FrameStamp, output);
            InputFrameStamp = input + (FrameStamp - output);
            if (_notice.Length == 0 && !ReferenceEquals(StatusMessage, duplex.Status))
            {
                UpdateStatus();
            }
        }
        else if (_output is IServerTimedDevice timed && timed.FrameAt(now) is { } heard)
        {
            StampFromServer(heard, now);
        }
        else
        {
            FrameStamp = Math.Max(FrameStamp, Mixer.Stamp.FramesAt(now));
            InputFrameStamp = AlignInput(now);
        }

        for (var i = _awaitingResend.Count - 1; i >= 0; i--)
        {
            if (_awaitingResend[i].TrySend())
            {
                _awaitingResend.RemoveAt(i);
            }
        }

        ReleaseUnread();

        if (Mixer.TakeFault() is { } fault)
        {
            if (fault.Tap is not null)
            {
                RemoveOutputTap(fault.Tap);
                _log.Write($"An output tap failed on the audio thread and was removed: {fault.Error}");
            }
            else
            {
                _log.Write($"Rendering failed on the audio thread; the block was silenced: {fault.Error}");
            }
        }

        _devices.RunCompleted();
        WatchDevices(now);
        WatchDropouts(now);
        if (LogCallbackTimings && now >= _nextTimingsLog)
        {
            LogTimings(now);
        }
    }

    // The sound server says which frame is heard now and which the microphone captures now, so the
    // microphone's offset is their difference, as it is at this moment, whatever a stall or a dropout
    // did. The stamp leads what is heard by the output's nominal latency, as a callback's would, but
    // never lies behind what was rendered nor more than two blocks ahead of it.
    private void StampFromServer(double heard, double now)
    {
        var rendered = Mixer.RenderedFrames;
        var ahead = (long)Math.Round(heard + (OutputLatencySeconds * OutputSampleRate));
        FrameStamp = Math.Max(FrameStamp, Math.Max(rendered, Math.Min(ahead, rendered + (2 * BufferFrames))));
        if (_input is IServerTimedDevice microphone && microphone.FrameAt(now) is { } captured)
        {
            var offset = (long)Math.Round(captured - heard - (SERVER_ROUND_TRIP_SECONDS * OutputSampleRate));
            if (_serverOffset is not { } held || Math.Abs(offset - held) > SERVER_OFFSET_JITTER_FRAMES)
            {
                _serverOffset = offset;
            }

            InputFrameStamp = FrameStamp + _serverOffset.Value;
        }
        else
        {
            InputFrameStamp = AlignInput(now);
            return;
        }

        FollowClocks(now, outputNow: true);
    }

    // While both devices call back, the microphone's frame follows the output's through the offset
    // between them; while the output has stopped, the microphone's own line is all there is.
    private long AlignInput(double now)
    {
        var input = _ring.Clock.Stamp;
        var outputNow = Mixer.Stamp.Covers(now);
        if (outputNow && input.Covers(now))
        {
            _alignment.Follow(input.FramesAt(now) - FrameStamp, now);
        }

        FollowClocks(now, outputNow);

        return outputNow && _alignment.HasOffset ? FrameStamp + (long)Math.Round(_alignment.Offset) : input.FramesAt(now);
    }

    // The microphone's rate against the output's, from their own frame counters: where the sound server
    // says they stand, or else the lines along their callbacks. Once the offset between them is held, the
    // frames that go into the ring are kept on the output's clock from there; where the server tells the
    // offset at every frame, nothing is held and the frames only change clocks.
    private void FollowClocks(double now, bool outputNow)
    {
        if (outputNow && !_outputMissing && !_inputMissing && Positions(now) is var (output, input, fromServer))
        {
            _drift.Observe(output, input, fromServer);
            var apart = _drift.TwoClocks;
            _ring.FollowRatio(_drift.Ratio);
            if (apart && !_clocksLogged)
            {
                _clocksLogged = true;
                _log.Write($"Audio: the microphone's clock runs {_drift.Ppm:+0;-0} ppm from the output's; its sound is resampled to the output's clock.");
            }
        }

        if (_alignment.IsHeld != _anchored)
        {
            _anchored = _alignment.IsHeld;
            if (_anchored)
            {
                _ring.Anchor();
            }
            else
            {
                _ring.Unanchor();
            }
        }
    }

    // Both devices' own counters at moments of the engine's clock: the server's last reports where both
    // streams are timed by it (the microphone's on its own clock, before the ring carried it over to the
    // output's), while both run; else both lines along the callbacks, now.
    private (DevicePosition Output, DevicePosition Input, bool FromServer)? Positions(double now)
    {
        if (_output is IServerTimedDevice output && _input is IServerTimedDevice input)
        {
            var heard = output.Position;
            var captured = input.Position;
            return heard is { Reports: > 0, Running: true } && captured is { Reports: > 0, Running: true }
                ? (new(heard.Frame, heard.Seconds), new(captured.Frame - _ring.ResampledLead, captured.Seconds), true)
                : null;
        }

        var device = _ring.DeviceStamp;
        return device.Covers(now) ? (new(Mixer.Stamp.Read().FrameAt(now), now), new(device.Read().FrameAt(now), now), false) : null;
    }

    /// <summary>Opens the default devices through the source, and keeps it for when a device is lost.</summary>
    public void Attach(IAudioDeviceSource source)
    {
        _source = source;
        _bufferFrames = source.DefaultBufferFrames;
        OpenOutput(_bufferFrames, logFailure: true);
        OpenInput(_bufferFrames, logFailure: true);
        _devices.Post(() => LogLatency);

        // At start the devices are there before the first frame, as far as a working driver allows.
        _devices.Settle(_closeWait);
    }

    /// <summary>The backend's device list and choice, when it has one; the source opens what it chooses.</summary>
    public IAudioDeviceChoice? DeviceChoice { get; set; }

    /// <summary>The device buffer asked for, in frames (what the devices gave is <see cref="BufferFrames"/>).</summary>
    public int RequestedBufferFrames => _bufferFrames;

    /// <summary>
    /// Closes both devices and opens them again at the given buffer, as the source now chooses them.
    /// Refused (false) while a recording runs: its frames would be lost between the two devices.
    /// </summary>
    public bool ReopenDevices(int bufferFrames)
    {
        if (_source is null || IsRecording())
        {
            return false;
        }

        _bufferFrames = Math.Clamp(bufferFrames, 1, MAX_BUFFER_FRAMES);
        _reopenWanted = true;
        ReopenWhenFree();
        return true;
    }

    // An open under way would be dropped by a second one, so the reopen waits for it to land.
    private void ReopenWhenFree()
    {
        if (_reopenWanted && !_outputOpening && !_inputOpening && !IsRecording())
        {
            _reopenWanted = false;
            Reopen(reopenInput: true);
        }
    }

    /// <summary>Main thread: the system reports a new device; a missing one is tried again now.</summary>
    public void DevicesChanged()
    {
        _nextRetry = 0;
        DevicesAdded++;
    }

    /// <summary>How often the system reported a new device; a change tells that a device gone may be back.</summary>
    public int DevicesAdded { get; private set; }

    /// <summary>Plays through the device, or, when there is none, through a clock-driven null device.</summary>
    public void UseOutput(IAudioOutputDevice? device, string failure = "")
    {
        ThreadSafety.EnsureNotAudioThread();
        Close(ref _output);
        _outputSince = _secondsNow();
        _xrunsLogged = 0;
        Mixer.Clock.DeviceChanged();
        _alignment.Reset();
        _drift.Reset();
        _clocksLogged = false;
        _ring.ClockChanged();
        _serverOffset = null;
        if (device is not null)
        {
            try
            {
                device.Start(Mixer);
                _output = device;
                _outputMissing = false;
                UpdateStatus();
                _log.Write($"Audio output: {device.Description}.");
                return;
            }
            catch (Exception e)
            {
                device.Dispose();
                failure = $"{device.Description} did not start: {e.Message}";
            }
        }

        var fallback = new NullOutputDevice(OutputSampleRate, OutputChannels);
        fallback.Start(Mixer);
        _output = fallback;
        _outputMissing = true;
        UpdateStatus();
        _log.Write($"{NO_OUTPUT} ({Reason(failure)}); a clock-driven null device keeps the loop's time.");
    }

    /// <summary>Captures from the device, or, when there is none, keeps the ring silent.</summary>
    public void UseInput(IAudioInputDevice? device, string failure = "")
    {
        ThreadSafety.EnsureNotAudioThread();
        Close(ref _input);
        _inputSince = _secondsNow();
        _ring.DeviceChanged();
        _alignment.Reset();
        _drift.Reset();
        _clocksLogged = false;
        _serverOffset = null;
        if (device is not null)
        {
            try
            {
                device.Start(_ring);
                _input = device;
                Microphone.IsAvailable = true;
                _inputMissing = false;
                UpdateStatus();
                _log.Write($"Audio input: {device.Description}.");
                return;
            }
            catch (Exception e)
            {
                device.Dispose();
                failure = $"{device.Description} did not start: {e.Message}";
            }
        }

        var fallback = new SilentInputDevice(Mixer);
        fallback.Start(_ring);
        _input = fallback;
        if (Microphone.IsAvailable)
        {
            InputLosses++;
        }

        Microphone.IsAvailable = false;
        _inputMissing = true;
        UpdateStatus();
        _log.Write($"{NO_INPUT} ({Reason(failure)}); the microphone ring records silence.");
    }

    public void Dispose()
    {
        ThreadSafety.EnsureNotAudioThread();
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var output = _output;
        var input = _input;
        _output = null;
        _input = null;
        _devices.Post(() =>
        {
            output?.Dispose();
            input?.Dispose();
            return null;
        });
        _devices.Settle(_closeWait);
        _devices.Dispose();
    }

    /// <summary>
    /// For a device source, in its opens on the device thread: runs the step on the main thread, at the
    /// start of the next frame (or while the start or the end waits for the opens), and waits for it. For
    /// the few calls a backend allows on the main thread only; they must be quick, as the frame waits for
    /// them. What the step throws is thrown here.
    /// </summary>
    /// <exception cref="OperationCanceledException">The engine ended before the step ran; it never will.</exception>
    /// <exception cref="InvalidOperationException">Called elsewhere than in an open on the device thread.</exception>
    public void OnMainThread(Action step) => _devices.OnMainThread(step);

    /// <summary>Waits for the device thread's closes and opens posted so far and applies them, as the next frame would.</summary>
    internal bool SettleDevices(TimeSpan wait) => _devices.Settle(wait);

    // The device that both plays and captures, while the engine uses it for both.
    private IAudioDuplexDevice? Duplex => _output is IAudioDuplexDevice duplex && ReferenceEquals(_input, duplex.Capture) ? duplex : null;

    // A change still waiting for room in the ring may be the one that lets go of a clip.
    private void ReleaseUnread()
    {
        if (_awaitingResend.Count > 0)
        {
            return;
        }

        var applied = Mixer.CommandsApplied;
        for (var i = _releasing.Count - 1; i >= 0; i--)
        {
            if (_releasing[i].Commands <= applied)
            {
                _releasing[i].Clip.Release();
                _releasing.RemoveAt(i);
            }
        }
    }

    /// <summary>A voice whose change did not fit the command ring; its state goes again next frame.</summary>
    internal void ResendLater(AudioVoice voice) => _awaitingResend.Add(voice);

    private static string Reason(string failure) => string.IsNullOrWhiteSpace(failure) ? "no reason given" : failure;

    private static bool Stalled(CallbackStamp stamp, double since, double now)
        => now - Math.Max(since, stamp.HasPublished ? stamp.Read().CallbackSeconds : since) > STALL_SECONDS;

    private void WatchDevices(double now)
    {
        if (_source is not null && _source.DevicesAdded != _sourceDevicesAdded)
        {
            _sourceDevicesAdded = _source.DevicesAdded;
            DevicesChanged();
        }

        ReopenWhenFree();
        if (!_outputMissing && _output is { } output && (output.IsLost || Stalled(Mixer.Stamp, _outputSince, now)))
        {
            // A duplex device's server says at once what went; the source repeats it while it stays away.
            if (output is IAudioDuplexDevice { IsLost: true } duplex)
            {
                Notice = duplex.Status;
            }

            var reason = $"{output.Description} {(output.IsLost ? "went away" : "stopped asking for sound")}";
            _output = null;
            CloseThen(output, () => UseOutput(null, reason));
            _nextRetry = now + RETRY_SECONDS;
        }

        if (!_inputMissing && _input is { } input && (input.IsLost || Stalled(_ring.Clock.Stamp, _inputSince, now)))
        {
            var reason = $"{input.Description} {(input.IsLost ? "went away" : "stopped delivering")}";
            _input = null;
            CloseThen(input, () => UseInput(null, reason));
            _nextRetry = now + RETRY_SECONDS;
        }

        if (_source is not null && (_outputMissing || _inputMissing) && now >= _nextRetry)
        {
            _nextRetry = now + RETRY_SECONDS;
            if (_outputMissing)
            {
                OpenOutput(_bufferFrames, logFailure: false);
            }

            if (_inputMissing)
            {
                OpenInput(_bufferFrames, logFailure: false);
            }
        }
    }

    // Closes on the device thread, then goes on on the main thread. Apart from the watch that calls it:
    // a lambda there capturing the device would cost an allocation every frame.
    private void CloseThen(IDisposable device, Action then)
        => _devices.Post(() =>
        {
            device.Dispose();
            return then;
        });

    // Opens on the device thread; the device starts on the main thread at a later frame. One open at a
    // time: a driver that hangs in it gets no second one.
    private void OpenOutput(int bufferFrames, bool logFailure)
    {
        if (_outputOpening)
        {
            return;
        }

        var source = _source!;
        _outputOpening = true;
        PostOpen(
            () => (source.OpenOutput(bufferFrames, out var failure), failure),
            (device, failure) =>
            {
                _outputOpening = false;
                if (device is not null || logFailure)
                {
                    UseOutput(device, failure);
                }
            });
    }

    private void OpenInput(int bufferFrames, bool logFailure)
    {
        if (_inputOpening)
        {
            return;
        }

        var source = _source!;
        _inputOpening = true;
        PostOpen(
            () => (source.OpenInput(bufferFrames, out var failure), failure),
            (device, failure) =>
            {
                _inputOpening = false;
                if (device is not null || logFailure)
                {
                    UseInput(device, failure);
                }
            });
    }

    // After the closes posted before it; what the open found is applied at the start of a later frame,
    // or closed when the engine has ended meanwhile (its end waits for the opens under way).
    private void PostOpen<T>(Func<(T? Device, string Failure)> open, Action<T?, string> apply)
        where T : class, IDisposable
        => _devices.Post(() =>
        {
            var (device, failure) = open();
            return () =>
            {
                if (_disposed)
                {
                    device?.Dispose();
                }
                else
                {
                    apply(device, failure);
                }
            };
        });

    private void WatchDropouts(double now)
    {
        // A microphone that overruns loses what is being recorded: it moves the buffer as the output does.
        var dropouts = Mixer.Clock.Dropouts;
        var inputDropouts = _ring.Clock.Dropouts;
        var counted = CountRecent(dropouts, ref _dropoutsSeen, !_outputMissing && now >= _outputSince + SETTLE_SECONDS, now)
            + CountRecent(inputDropouts, ref _inputDropoutsSeen, !_inputMissing && now >= _inputSince + SETTLE_SECONDS, now);
        if (counted > 0)
        {
            // What a dropout lost is measured, not told: the sound may have moved against the counted
            // frames by what the count missed. The microphone's offset is taken again as the devices now
            // run, at once and once more when the edges of their callbacks hold nothing from before.
            _alignment.Reset();
            _retakeAt = now + EDGE_RENEWAL_SECONDS;
            _retakenUntil = now + RETAKEN_MESSAGE_SECONDS;
            UpdateStatus();
        }
        else if (_retakeAt > 0 && now >= _retakeAt)
        {
            _alignment.Reset();
            _retakeAt = 0;
        }
        else if (_retakenUntil > 0 && now >= _retakenUntil)
        {
            _retakenUntil = 0;
            UpdateStatus();
        }

        while (_recentDropouts.Count > 0 && _recentDropouts.Peek() < now - DROPOUT_WINDOW_SECONDS)
        {
            _recentDropouts.Dequeue();
        }

        var xruns = Duplex?.Xruns ?? _xrunsLogged;
        if (xruns != _xrunsLogged)
        {
            // Its own overruns or another client's: the server's count, whether or not this client lost frames.
            _log.Write($"Audio: the server reported {xruns} xruns since this device started; {SkippedFrames} frames skipped since start, "
                + $"the loop stands {ServerOffset} frames from the server's clock.");
            _xrunsLogged = xruns;
        }

        if ((dropouts != _dropoutsLogged || inputDropouts != _inputDropoutsLogged) && now >= _nextDropoutLog)
        {
            _log.Write($"Audio dropouts at {BufferFrames}-frame buffers: output {dropouts} ({Mixer.Clock.LostFrames} frames lost), "
                + $"microphone {inputDropouts} ({_ring.Clock.LostFrames} frames lost) since start; the loop kept its time.");
            _dropoutsLogged = dropouts;
            _inputDropoutsLogged = inputDropouts;
            _nextDropoutLog = now + DROPOUT_LOG_SECONDS;
        }

        // A duplex device's buffer is its server's, not the engine's to choose.
        if (_recentDropouts.Count >= DROPOUTS_TO_STEP_UP && !_outputMissing && _source is not null && _output is not IAudioDuplexDevice
            && BufferFrames > 0 && BufferFrames < MAX_BUFFER_FRAMES && !IsRecording())
        {
            StepUpBuffer();
        }
    }

    // The dropouts counted; those of a device that is still settling are not.
    private int CountRecent(long dropouts, ref long seen, bool counts, double now)
    {
        var counted = 0;
        for (; seen < dropouts; seen++)
        {
            if (counts)
            {
                _recentDropouts.Enqueue(now);
                counted++;
            }
        }

        return counted;
    }

    private void StepUpBuffer()
    {
        var from = BufferFrames;
        _bufferFrames = Math.Min(MAX_BUFFER_FRAMES, from * 2);
        _log.Write($"Audio: {_recentDropouts.Count} dropouts within {DROPOUT_WINDOW_SECONDS:0} s at {from}-frame buffers; reopening the devices at {_bufferFrames} frames.");
        Reopen(reopenInput: !_inputMissing);
    }

    private void Reopen(bool reopenInput)
    {
        _recentDropouts.Clear();

        // Closed first: a device still open keeps the buffer it was opened with, and may hold the one
        // chosen. Both close on the device thread, and the new ones open there after them.
        var output = _output;
        var input = reopenInput ? _input : null;
        _output = null;
        if (reopenInput)
        {
            _input = null;
        }

        _devices.Post(() =>
        {
            output?.Dispose();
            input?.Dispose();
            return null;
        });
        OpenOutput(_bufferFrames, logFailure: true);
        if (reopenInput)
        {
            OpenInput(_bufferFrames, logFailure: true);
        }

        _devices.Post(() => LogLatency);
    }

    private static void Close<T>(ref T? device)
        where T : class, IDisposable
    {
        device?.Dispose();
        device = null;
    }

    private void LogLatency()
        => _log.Write($"Audio buffer {BufferFrames} frames; output latency {OutputLatencySeconds * 1000:F1} ms, input latency {InputLatencySeconds * 1000:F1} ms.");

    private void LogTimings(double now)
    {
        var gcCounts = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var gcPaused = GC.GetTotalPauseDuration();
        if (_nextTimingsLog > 0)
        {
            _log.Write($"Audio callbacks: {Mixer.Timings.Report()}; dropouts: output {OutputDropouts}, microphone {InputDropouts}; "
                + $"GC: {gcCounts - _gcCounts} collections, {(gcPaused - _gcPaused).TotalMilliseconds:F1} ms paused.");
        }
        else
        {
            Mixer.Timings.Report();
        }

        _gcCounts = gcCounts;
        _gcPaused = gcPaused;
        _nextTimingsLog = now + TIMINGS_LOG_SECONDS;
    }

    private void UpdateStatus()
    {
        var devices = (_outputMissing, _inputMissing) switch
        {
            (true, true) => $"{NO_OUTPUT}, no microphone",
            (true, false) => NO_OUTPUT,
            (false, true) => NO_INPUT,
            _ => Duplex?.Status ?? (_retakenUntil > 0 ? RETAKEN : ""),
        };
        StatusMessage = _notice.Length == 0 ? devices : devices.Length == 0 ? _notice : $"{_notice}: {devices}";
    }
}
