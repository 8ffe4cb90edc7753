using System.Diagnostics.CodeAnalysis;
using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// Opens the JACK device for the engine, at start and again whenever the engine asks after the server
/// went away: the client comes back when the server does. The microphone is the device's capture side.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The engine owns the devices it opens and disposes them; the source only remembers the last")]
internal sealed class JackDeviceSource : IAudioDeviceSource
{
    public const string NO_SERVER = "No JACK server";

    /// <summary>The status line's word for a server that came back at another rate than the engine's.</summary>
    public static string RateNotice(int server, int engine) => $"JACK at {server} Hz, Kelvara at {engine} Hz (restart Kelvara)";

    private readonly AudioEngine _engine;
    private readonly ILog _log;
    private readonly JackMidiInput _midi;
    private JackClient? _opened;
    private volatile JackAudioDevice? _device;
    private string _lastFailure = "";

    /// <summary>A source for the engine, starting with the client already opened to choose the engine's rate (if any); each client it opens has the MIDI input's port too.</summary>
    public JackDeviceSource(AudioEngine engine, ILog log, JackClient? opened, JackMidiInput midi)
    {
        AudioPathCompiler.Compile(typeof(JackDeviceSource));
        _engine = engine;
        _log = log;
        _midi = midi;
        _opened = opened;
        Choice = new JackPortChoice(() => _device);
        engine.LogCallbackTimings = SdlAudioSettings.IsDebugging(Environment.GetEnvironmentVariable(SdlAudioSettings.DEBUG_VARIABLE));
        if (Environment.GetEnvironmentVariable(SdlAudioSettings.BLOCK_FRAMES_VARIABLE) is { Length: > 0 } asked)
        {
            log.Write($"Audio: the JACK server's period is its own; {SdlAudioSettings.BLOCK_FRAMES_VARIABLE}={asked} does not change it.");
        }
    }

    /// <summary>The ports the Audio tab offers and connects to.</summary>
    public JackPortChoice Choice { get; }

    /// <summary>The device opened last; null before one opened.</summary>
    public JackAudioDevice? Device => _device;

    /// <summary>The server's period; the engine does not choose it.</summary>
    public int DefaultBufferFrames => _opened?.BufferFrames ?? 0;

    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
    {
        failure = "";
        var client = _opened ?? JackClient.TryOpen(out failure);
        _opened = null;
        _device = null;
        if (client is null)
        {
            Fail(failure, NO_SERVER);
            return null;
        }

        if (client.SampleRate != _engine.OutputSampleRate)
        {
            failure = $"the JACK server runs at {client.SampleRate} Hz and Kelvara at {_engine.OutputSampleRate} Hz; restart Kelvara to play at the server's rate";
            client.Dispose();
            Fail(failure, RateNotice(client.SampleRate, _engine.OutputSampleRate));
            return null;
        }

        try
        {
            _midi.Register(client);
            _device = new JackAudioDevice(client, _engine.OutputChannels, _midi);
        }
        catch (InvalidOperationException e)
        {
            client.Dispose();
            failure = e.Message;
            Fail(failure, "JACK refused Kelvara's ports");
            return null;
        }

        var connections = Choice.Activate(_device);
        _log.Write($"Audio: JACK client '{client.Name}' at {client.SampleRate} Hz, {client.BufferFrames}-frame periods"
            + (connections.Count > 0 ? $"; connected {string.Join(", ", connections)}" : "; the server has no ports to connect to"));
        var midiConnections = _midi.ConnectToPhysical();
        _log.Write(midiConnections.Count > 0 ? $"MIDI: connected {string.Join(", ", midiConnections)}" : $"MIDI: {JackMidiInput.PORT} was connected already or the server has no MIDI source");
        _lastFailure = "";
        _engine.Notice = "";
        return _device;
    }

    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
    {
        failure = _device is null ? "the JACK client is not open" : "";
        return _device?.Capture;
    }

    // Logged once for as long as it stays the same: the engine asks again every few seconds.
    private void Fail(string failure, string notice)
    {
        if (failure != _lastFailure)
        {
            _lastFailure = failure;
            _log.Write($"Audio: JACK: {failure}.");
        }

        _engine.Notice = notice;
    }
}
