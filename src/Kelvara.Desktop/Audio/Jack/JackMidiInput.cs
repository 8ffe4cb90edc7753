using Kelvara.Engine;
using Kelvara.Platform.Input;
using static Kelvara.Desktop.Audio.Jack.JackNative;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// MIDI in on the application's JACK client: a port "midi_in" whose events the process callback parses
/// and hands to the main thread through a lock-free ring. It outlives the clients: when the server
/// comes back, the new client's port feeds the same ring.
/// </summary>
internal sealed unsafe class JackMidiInput : IMidiInput, IJackProcessor
{
    public const string PORT = "midi_in";
    public const string NO_SOURCE = "MIDI: no source connected";

    // Ten thousand events a second are about 170 a frame; a frame that stalls for a second still fits.
    private const int RING_MESSAGES = 16384;
    private const long STATUS_MILLISECONDS = 500;

    private readonly SpscRing<MidiMessage> _ring = new(RING_MESSAGES);
    private MidiParser _parser;
    private IntPtr _port;
    private JackClient? _client;
    private long _dropped;
    private string _status = NoMidiInput.NEEDS_JACK;
    private long _statusAt;
    private bool _statusStale = true;

    public bool IsAvailable => _client is { IsShutDown: false };

    /// <summary>"MIDI: system:midi_capture_1", or that nothing is connected, or that MIDI needs a server.</summary>
    public string Status
    {
        get
        {
            var now = Environment.TickCount64;
            if (_statusStale || now - _statusAt >= STATUS_MILLISECONDS)
            {
                _statusStale = false;
                _statusAt = now;
                _status = Describe();
            }

            return _status;
        }
    }

    /// <summary>Messages the ring had no room for, because the main thread did not drain it.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Registers the port on a new client, before its activation; the port then takes part in its cycles.</summary>
    /// <exception cref="InvalidOperationException">The server refused the port.</exception>
    public void Register(JackClient client)
    {
        _port = client.RegisterPort(PORT, input: true, MIDI_TYPE);
        _client = client;
        _statusStale = true;
    }

    /// <summary>After activation: the first physical MIDI source, unless someone connected the port already.</summary>
    public IReadOnlyList<string> ConnectToPhysical() => _client?.ConnectToPhysical([_port], input: true, MIDI_TYPE) ?? [];

    public void Drain(List<MidiMessage> into)
    {
        while (_ring.TryPeek(out var message))
        {
            into.Add(message);
            _ring.Dequeue();
        }
    }

    public void Process(uint frames)
    {
        var buffer = _port == IntPtr.Zero ? null : jack_port_get_buffer(_port, frames);
        if (buffer is null)
        {
            return;
        }

        var count = jack_midi_get_event_count(buffer);
        for (uint i = 0; i < count; i++)
        {
            if (jack_midi_event_get(out var midi, buffer, i) == 0)
            {
                Take(new ReadOnlySpan<byte>((void*)midi.Buffer, (int)midi.Size));
            }
        }
    }

    /// <summary>Process thread: one event's bytes into the ring, as the messages they complete.</summary>
    internal void Take(ReadOnlySpan<byte> bytes)
    {
        foreach (var value in bytes)
        {
            if (_parser.TryFeed(value, out var message) && !_ring.TryEnqueue(message))
            {
                Interlocked.Increment(ref _dropped);
            }
        }
    }

    public void Restart() => _parser = default;

    private string Describe()
    {
        if (!IsAvailable)
        {
            return NoMidiInput.NEEDS_JACK;
        }

        var sources = JackClient.Connections(_port);
        return sources.Count == 0 ? NO_SOURCE : "MIDI: " + string.Join(", ", sources);
    }
}
