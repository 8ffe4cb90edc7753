using System.Globalization;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// Opens the playback and recording devices for the engine (the defaults, or those <see cref="Choice"/> names), at start and whenever it asks
/// again, and tells it what SDL reports about devices going and coming.
/// </summary>
internal sealed class SdlAudioDevices : IAudioDeviceSource
{
    private readonly AudioEngine _engine;
    private readonly ILog _log;
    private string? _driver;
    private string? _askedFrames;
    private string? _loggedDriverFailure;
    private bool _restartLogged;

    // Set on the device thread, read by the main thread's device events.
    private volatile SdlAudioOutput? _output;
    private volatile SdlAudioInput? _input;

    public SdlAudioDevices(AudioEngine engine, ILog log)
    {
        AudioPathCompiler.Compile(typeof(SdlAudioDevices));
        _engine = engine;
        _log = log;
        DefaultBufferFrames = SdlAudioSettings.UseEnvironment(engine, log);
        PulseSharedMemory.Avoid();
    }

    public int DefaultBufferFrames { get; }

    /// <summary>Which devices open, by name; the defaults until one is chosen.</summary>
    public SdlDeviceChoice Choice { get; } = new();

    /// <summary>
    /// Opens the devices through the engine, trying each driver in turn until one opens the default
    /// output; without either the engine's stand-ins take over, log the outcome and set the status
    /// line. Call it with SDL's audio subsystem not yet initialised: it initialises it once per driver
    /// tried, and leaves it initialised with the driver in use (not at all when nothing opened).
    /// </summary>
    public void Attach() => _engine.Attach(this);

    /// <summary>Main thread: an SDL audio device event.</summary>
    public void Handle(SDL_EventType type, SDL_AudioDeviceID device)
    {
        if (type == SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED)
        {
            foreach (var stream in (ReadOnlySpan<SdlAudioStream?>)[_output, _input])
            {
                if (stream is not null && (stream.DeviceId == device || stream.PhysicalDevices.Contains(device)))
                {
                    stream.MarkLost();
                }
            }
        }
        else if (type == SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED)
        {
            _engine.DevicesChanged();
        }
    }

    /// <summary>
    /// Device thread, as every open: the device opens here, so a driver that hangs in it holds up no
    /// frame. Only the subsystem's start and stop (with the driver chosen) run on the main thread, as SDL
    /// requires, each handed to the start of a frame.
    /// </summary>
    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
    {
        RequestBlockFrames(bufferFrames);
        if (_driver is { } current)
        {
            // SDL does not find a default device again that it lost; it does after a restart. Only with
            // nothing open: the stop closes what is open, and would wait for a close that hangs.
            if (_output is { IsLost: true, IsClosed: true } && (_input is null || _input.IsClosed))
            {
                if (!_restartLogged)
                {
                    _log.Write($"Audio: restarting SDL's audio on {current} to find the default output again");
                    _restartLogged = true;
                }

                _engine.OnMainThread(() =>
                {
                    SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                    StartSubsystem(current);
                });
            }

            _output = Open(() => new SdlAudioOutput(Choice.Output(), _engine.OutputSampleRate, _engine.OutputChannels), out failure);
            _restartLogged &= _output is null;
            return _output;
        }

        var variable = Environment.GetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE);
        var drivers = SdlAudioSettings.Drivers(variable);

        // Retried every few seconds while no driver opens: the tries are logged when their outcome is new.
        List<string> lines = [$"Audio: trying drivers {string.Join(", ", drivers)}" + (string.IsNullOrWhiteSpace(variable) ? "" : $" (from {SdlAudioSettings.DriverSource})")];
        var failures = new List<string>();
        foreach (var driver in drivers)
        {
            string? error = null;
            _engine.OnMainThread(() => error = StartSubsystem(driver));
            if (error is not null)
            {
                failures.Add($"{driver}: {error}");
                lines.Add($"Audio: driver {driver} unavailable: {error}");
                continue;
            }

            _output = Open(() => new SdlAudioOutput(Choice.Output(), _engine.OutputSampleRate, _engine.OutputChannels), out var problem);
            if (_output is not null)
            {
                lines.ForEach(_log.Write);
                _loggedDriverFailure = null;
                _driver = driver;
                failure = "";
                return _output;
            }

            failures.Add($"{driver}: {problem}");
            lines.Add($"Audio: driver {driver} has no output: {problem}");
            _engine.OnMainThread(static () => SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO));
        }

        failure = $"every audio driver failed: {string.Join("; ", failures)}";
        if (failure != _loggedDriverFailure)
        {
            lines.ForEach(_log.Write);
            _loggedDriverFailure = failure;
        }

        return null;
    }

    /// <summary>Device thread: the microphone, on the driver the output opened on.</summary>
    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
    {
        if (_driver is null)
        {
            failure = "no audio driver opened an output";
            return null;
        }

        RequestBlockFrames(bufferFrames);
        _input = Open(() => new SdlAudioInput(Choice.Input(), _engine.OutputSampleRate), out failure);
        if (_input is null)
        {
            failure = $"{_driver}: {failure}";
        }

        return _input;
    }

    // Main thread: the subsystem on the driver; SDL's reason when it does not start (its error is the calling thread's).
    private static string? StartSubsystem(string driver)
    {
        // Override: a plain hint would lose to the SDL_AUDIO_DRIVER variable.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        return SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO) ? null : SDL_GetError() ?? "unknown error";
    }

    private T? Open<T>(Func<T> open, out string failure)
        where T : class
    {
        try
        {
            failure = "";
            var device = open();
            var (raised, refused) = AudioThreadPriority.Raise();
            if (raised + refused > 0)
            {
                _log.Write($"Audio: {raised} audio threads on a real-time schedule" + (refused > 0 ? $", {refused} refused (no permission)" : ""));
            }

            return device;
        }
        catch (InvalidOperationException e)
        {
            failure = e.Message;
            return null;
        }
    }

    private void RequestBlockFrames(int frames)
    {
        // The first buffer at normal priority, so SDL's own SDL_AUDIO_DEVICE_SAMPLE_FRAMES variable
        // still wins; a buffer chosen after dropouts overrides it.
        var value = frames.ToString(CultureInfo.InvariantCulture);
        if (frames == DefaultBufferFrames)
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES);
            SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, value);
        }
        else
        {
            SDL_SetHintWithPriority(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, value, SDL_HintPriority.SDL_HINT_OVERRIDE);
        }

        var asked = SDL_GetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES);
        if (asked != _askedFrames)
        {
            _askedFrames = asked;
            _log.Write($"Audio: asking for {asked}-frame device buffers");
        }
    }
}
