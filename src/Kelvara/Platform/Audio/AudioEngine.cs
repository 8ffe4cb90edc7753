using Kelvara.Platform.Host;

namespace Kelvara.Platform.Audio;

/// <summary>
/// The audio half of the platform: one software mixer for every voice, the microphone ring, the
/// output-mix taps, and the devices that drive them. Time is counted in output frames since start.
/// Main-thread reads of positions refer to the frame stamp taken by <see cref="BeginFrame"/>, and
/// writes are stamped with it too; between two calls the stamp holds still, like a frame time.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    private const string NO_OUTPUT = "No sound output";
    private const string NO_INPUT = "No microphone";

    private readonly Func<double> _secondsNow;
    private readonly ILog _log;
    private readonly CaptureRing _ring;
    private readonly List<AudioVoice> _awaitingResend = [];
    private IAudioOutputDevice? _output;
    private IAudioInputDevice? _input;
    private bool _outputMissing;
    private bool _inputMissing;

    public AudioEngine(int outputSampleRate, int outputChannels, Func<double> secondsNow, ILog log)
    {
        OutputSampleRate = Math.Max(1, outputSampleRate);
        OutputChannels = Math.Max(1, outputChannels);
        _secondsNow = secondsNow;
        _log = log;
        Mixer = new SoftwareMixer(OutputChannels, secondsNow);
        _ring = new CaptureRing(OutputSampleRate, secondsNow);
        Microphone = new MicCapture(_ring, this, log);
    }

    public int OutputSampleRate { get; }
    public int OutputChannels { get; }
    public SoftwareMixer Mixer { get; }
    public MicCapture Microphone { get; }

    /// <summary>What the menu bar's status line should say about the devices; empty when all is well.</summary>
    public string StatusMessage { get; private set; } = "";

    /// <summary>The main thread's "now" in output frames, taken at the start of the frame.</summary>
    public long FrameStamp { get; private set; }

    /// <summary>The time (from the engine's clock) at which <see cref="FrameStamp"/> was taken.</summary>
    internal double FrameSeconds { get; private set; }

    /// <summary>A new voice with its own reverb filter, stopped, without a clip.</summary>
    public AudioVoice CreateVoice()
    {
        var voice = new AudioVoice(this, new ReverbFilter(OutputSampleRate, _log));
        Mixer.Voices.Add(voice.Playback);
        return voice;
    }

    public void AddOutputTap(OutputMixTap tap) => Mixer.Taps.Add(tap);

    public void RemoveOutputTap(OutputMixTap tap) => Mixer.Taps.Remove(tap);

    /// <summary>
    /// Takes the frame stamp for the main thread's reads and writes of this frame: the frames rendered
    /// by the last callback plus the time since it, at most a device block ahead, never going back.
    /// </summary>
    public void BeginFrame()
    {
        var now = _secondsNow();
        FrameSeconds = Math.Max(FrameSeconds, now);
        FrameStamp = Math.Max(FrameStamp, Mixer.Stamp.FramesAt(now, OutputSampleRate));

        for (var i = _awaitingResend.Count - 1; i >= 0; i--)
        {
            if (_awaitingResend[i].TrySend())
            {
                _awaitingResend.RemoveAt(i);
            }
        }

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
    }

    /// <summary>Plays through the device, or, when there is none, through a clock-driven null device.</summary>
    public void UseOutput(IAudioOutputDevice? device, string failure = "")
    {
        _output?.Dispose();
        _output = null;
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
        _log.Write($"No audio output device ({Reason(failure)}); a clock-driven null device plays silently.");
    }

    /// <summary>Captures from the device, or, when there is none, keeps the ring silent.</summary>
    public void UseInput(IAudioInputDevice? device, string failure = "")
    {
        _input?.Dispose();
        _input = null;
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
        Microphone.IsAvailable = false;
        _inputMissing = true;
        UpdateStatus();
        _log.Write($"No microphone ({Reason(failure)}); the microphone ring records silence.");
    }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
        _input?.Dispose();
        _input = null;
    }

    /// <summary>A voice whose change did not fit the command ring; its state goes again next frame.</summary>
    internal void ResendLater(AudioVoice voice) => _awaitingResend.Add(voice);

    private static string Reason(string failure) => string.IsNullOrWhiteSpace(failure) ? "no reason given" : failure;

    private void UpdateStatus() => StatusMessage = (_outputMissing, _inputMissing) switch
    {
        (true, true) => $"{NO_OUTPUT}, no microphone",
        (true, false) => NO_OUTPUT,
        (false, true) => NO_INPUT,
        _ => "",
    };
}
