using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// Opens a playback and a recording stream on the PulseAudio server (or pipewire-pulse) for the
/// engine, at start and whenever it asks again, on the device thread: each on a connection of its
/// own, so that one lost leaves the other. The server's timing places the recordings.
/// </summary>
internal sealed class PulseDeviceSource : IAudioDeviceSource, IDisposable
{
    public const string NO_SERVER = "No PulseAudio server";

    private readonly AudioEngine _engine;
    private readonly ILog _log;
    private readonly PulseDeviceWatch _watch = new();
    private string _lastFailure = "";

    public PulseDeviceSource(AudioEngine engine, ILog log)
    {
        AudioPathCompiler.Compile(typeof(PulseDeviceSource));
        _engine = engine;
        _log = log;
        DefaultBufferFrames = SdlAudioSettings.UseEnvironment(engine, log);
        PulseSharedMemory.Avoid();
    }

    public int DefaultBufferFrames { get; }

    public int DevicesAdded => _watch.Added;

    /// <summary>Which devices open, by description; the server's defaults until one is chosen.</summary>
    public PulseDeviceChoice Choice { get; } = new();

    /// <summary>The playback stream opened last; null before one opened.</summary>
    public PulseOutput? Output { get; private set; }

    /// <summary>The recording stream opened last; null before one opened.</summary>
    public PulseInput? Input { get; private set; }

    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
        => Output = Open(() => new PulseOutput(Choice.Output(), _engine.OutputSampleRate, _engine.OutputChannels, bufferFrames, () => _engine.Mixer.SecondsNow), out failure) ?? Output;

    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
        => Input = Open(() => new PulseInput(Choice.Input(), _engine.OutputSampleRate, bufferFrames, () => _engine.Mixer.SecondsNow), out failure) ?? Input;

    /// <summary>Stops watching the server's devices; the engine closes the streams.</summary>
    public void Dispose() => _watch.Dispose();

    private T? Open<T>(Func<T> open, out string failure)
        where T : class
    {
        try
        {
            _watch.Renew();
            var device = open();
            var (raised, refused) = AudioThreadPriority.Raise();
            if (raised + refused > 0)
            {
                _log.Write($"Audio: {raised} audio threads on a real-time schedule" + (refused > 0 ? $", {refused} refused (no permission)" : ""));
            }

            failure = "";
            _lastFailure = "";
            if (_engine.Notice == NO_SERVER)
            {
                _engine.Notice = "";
            }

            return device;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            failure = e is InvalidOperationException ? e.Message : $"PulseAudio's library {PulseNative.LIBRARY} is not installed";

            // Logged once for as long as it stays the same: the engine asks again every few seconds.
            if (failure != _lastFailure)
            {
                _lastFailure = failure;
                _log.Write($"Audio: PulseAudio: {failure}.");
            }

            if (failure.StartsWith("no PulseAudio server", StringComparison.Ordinal))
            {
                _engine.Notice = NO_SERVER;
            }

            return null;
        }
    }
}
