using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelvara.Desktop.Audio.Jack.JackNative;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// The application's one JACK client: its ports, and one process callback that runs each processor
/// given at activation in turn for the same cycle (the audio device now; a MIDI input would be
/// another processor on this client). The server's callbacks for the buffer size, the rate, overruns,
/// latencies and its shutdown are followed here and read by the main thread.
/// </summary>
internal sealed unsafe class JackClient : IDisposable
{
    public const string NAME = "Kelvara";

    private const int SERVER_FAILED = 0x10;
    private const int VERSION_ERROR = 0x400;

    private static int _quieted;

    private readonly GCHandle _self;

    // Held by calls from other threads than the cycle's while they use the client, and by its closing.
    private readonly Lock _gate = new();
    private IntPtr _client;
    private IJackProcessor[] _processors = [];
    private volatile bool _active;
    private int _bufferFrames;
    private int _sampleRate;
    private long _xruns;
    private int _latencyChanged = 1;
    private int _portsChanged;
    private volatile bool _shutDown;

    private JackClient(IntPtr client)
    {
        _client = client;
        _self = GCHandle.Alloc(this);
        Name = Marshal.PtrToStringUTF8(jack_get_client_name(client)) ?? NAME;
        _sampleRate = (int)jack_get_sample_rate(client);
        _bufferFrames = (int)jack_get_buffer_size(client);

        // Every callback is set before activation, as JACK asks.
        var self = GCHandle.ToIntPtr(_self);
        var refused = jack_set_process_callback(client, &OnProcess, self)
            | jack_set_thread_init_callback(client, &OnThreadInit, self)
            | jack_set_buffer_size_callback(client, &OnBufferSize, self)
            | jack_set_sample_rate_callback(client, &OnSampleRate, self)
            | jack_set_xrun_callback(client, &OnXrun, self)
            | jack_set_latency_callback(client, &OnLatency, self)
            | jack_set_port_registration_callback(client, &OnPortRegistration, self);
        jack_on_info_shutdown(client, &OnShutdown, self);
        if (refused != 0)
        {
            Dispose();
            throw new InvalidOperationException("the JACK server refused the client's callbacks");
        }
    }

    /// <summary>The name the server gave the client ("Kelvara", or "Kelvara-01" beside another).</summary>
    public string Name { get; }

    public int SampleRate => Volatile.Read(ref _sampleRate);

    /// <summary>The server's period, in frames.</summary>
    public int BufferFrames => Volatile.Read(ref _bufferFrames);

    /// <summary>Overruns the server reported since the client opened.</summary>
    public long Xruns => Interlocked.Read(ref _xruns);

    /// <summary>The server shut down or threw the client out; it runs no more cycles.</summary>
    public bool IsShutDown => _shutDown;

    /// <summary>
    /// Opens the client on a running server (JACK_DEFAULT_SERVER names which), never starting one; null
    /// and why when there is none, or no libjack.
    /// </summary>
    public static JackClient? TryOpen(out string failure)
    {
        try
        {
            if (Interlocked.Exchange(ref _quieted, 1) == 0)
            {
                // libjack prints every failed attempt to stderr; the engine logs what matters once.
                jack_set_error_function(&OnMessage);
                jack_set_info_function(&OnMessage);
            }

            var client = jack_client_open(NAME, NO_START_SERVER, out var status);
            if (client == IntPtr.Zero)
            {
                failure = (status & SERVER_FAILED) != 0 ? "no JACK server is running"
                    : (status & VERSION_ERROR) != 0 ? "the JACK server speaks another protocol version"
                    : $"the JACK server refused the client (status 0x{status:x})";
                return null;
            }

            try
            {
                failure = "";
                return new JackClient(client);
            }
            catch (InvalidOperationException e)
            {
                failure = e.Message;
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = $"JACK's library {LIBRARY} is not installed";
            return null;
        }
    }

    /// <summary>Registers a port, of audio unless another type is named (JACK's MIDI); <paramref name="input"/> for one that receives.</summary>
    /// <exception cref="InvalidOperationException">The server refused the port.</exception>
    public IntPtr RegisterPort(string name, bool input, string type = AUDIO_TYPE)
    {
        var port = jack_port_register(_client, name, type, input ? PORT_IS_INPUT : PORT_IS_OUTPUT, 0);
        return port != IntPtr.Zero ? port : throw new InvalidOperationException($"the JACK server refused the port {name}");
    }

    /// <summary>
    /// Runs each processor once (so the cycle's path is compiled before the first real one), then starts
    /// the cycles.
    /// </summary>
    /// <exception cref="InvalidOperationException">The server did not activate the client.</exception>
    public void Activate(params IJackProcessor[] processors)
    {
        _processors = processors;
        ((delegate* unmanaged[Cdecl]<uint, IntPtr, int>)&OnProcess)((uint)BufferFrames, GCHandle.ToIntPtr(_self));
        foreach (var processor in processors)
        {
            processor.Restart();
        }

        _active = true;
        if (jack_activate(_client) != 0)
        {
            _active = false;
            throw new InvalidOperationException("the JACK server did not activate the client");
        }
    }

    /// <summary>
    /// Connects each port that nobody connected to the physical port of its kind at the same place
    /// (the first ones), as JACK programs do; returns the connections made.
    /// </summary>
    public List<string> ConnectToPhysical(IReadOnlyList<IntPtr> ports, bool input, string type = AUDIO_TYPE)
    {
        var physical = TakeNames(jack_get_ports(_client, null, type, PORT_IS_PHYSICAL | (input ? PORT_IS_OUTPUT : PORT_IS_INPUT)));
        var made = new List<string>();
        for (var i = 0; i < ports.Count && physical.Count > 0; i++)
        {
            if (jack_port_connected(ports[i]) > 0)
            {
                continue;
            }

            var own = PortName(ports[i]);
            var other = physical[Math.Min(i, physical.Count - 1)];
            var (source, destination) = input ? (other, own) : (own, other);
            if (jack_connect(_client, source, destination) == 0)
            {
                made.Add($"{source} -> {destination}");
            }
        }

        return made;
    }

    /// <summary>
    /// The latency range between the port and the hardware, over its connections to physical ports, as
    /// those ports report it; none where it reaches no physical port. What JACK reports for the port
    /// itself counts, in a graph that loops back through another client, the loop as well.
    /// </summary>
    public JackLatencyRange PhysicalLatency(IntPtr port, int mode)
    {
        var range = new JackLatencyRange { Min = uint.MaxValue };
        foreach (var name in TakeNames(jack_port_get_connections(port)))
        {
            var other = jack_port_by_name(_client, name);
            if (other != IntPtr.Zero && ((ulong)jack_port_flags(other) & PORT_IS_PHYSICAL) != 0)
            {
                jack_port_get_latency_range(other, mode, out var latency);
                range = new JackLatencyRange { Min = Math.Min(range.Min, latency.Min), Max = Math.Max(range.Max, latency.Max) };
            }
        }

        return range.Min == uint.MaxValue ? default : range;
    }

    /// <summary>
    /// Any thread but the cycle's: runs the call while the client is open, never during its closing;
    /// false when it is closed, or when <paramref name="wait"/> is false and it is busy closing.
    /// </summary>
    public bool WhileOpen(Action<JackClient> call, bool wait)
    {
        if (!(wait ? _gate.TryEnter(Timeout.Infinite) : _gate.TryEnter()))
        {
            return false;
        }

        try
        {
            if (_client == IntPtr.Zero || _shutDown)
            {
                return false;
            }

            call(this);
            return true;
        }
        finally
        {
            _gate.Exit();
        }
    }

    /// <summary>The audio ports with all the flags given (<see cref="PORT_IS_PHYSICAL"/>, ...), by full name, in the server's order.</summary>
    public List<string> Ports(ulong flags) => TakeNames(jack_get_ports(_client, null, AUDIO_TYPE, flags));

    /// <summary>Connects an output port to an input port, by full names; false when the server refused.</summary>
    public bool Connect(string source, string destination) => jack_connect(_client, source, destination) == 0;

    /// <summary>Breaks a connection, by full names; false when the server refused.</summary>
    public bool Disconnect(string source, string destination) => jack_disconnect(_client, source, destination) == 0;

    /// <summary>True once, after a port was registered or unregistered on the server.</summary>
    public bool TakePortsChange() => Interlocked.Exchange(ref _portsChanged, 0) != 0;

    /// <summary>Asks for <see cref="TakePortsChange"/> to be true again, for a change that could not be followed yet.</summary>
    public void MarkPortsChanged() => Volatile.Write(ref _portsChanged, 1);

    /// <summary>The full names of the ports connected to the port.</summary>
    public static List<string> Connections(IntPtr port) => TakeNames(jack_port_get_connections(port));

    /// <summary>The port's full name, "Kelvara:out_1".</summary>
    public static string PortName(IntPtr port) => Marshal.PtrToStringUTF8(jack_port_name(port)) ?? "";

    /// <summary>True once, after the server said the ports' latencies or connections changed (and at first).</summary>
    public bool TakeLatencyChange() => Interlocked.Exchange(ref _latencyChanged, 0) != 0;

    /// <summary>The server's frame time now, estimated between cycles by the server itself.</summary>
    public uint FrameTime => jack_frame_time(_client);

    /// <summary>Process thread: the server's frame time at the start of this cycle.</summary>
    public uint CycleFrameTime => jack_last_frame_time(_client);

    /// <summary>The share of the server's period that its clients took, in percent.</summary>
    public float CpuLoad => jack_cpu_load(_client);

    public void Dispose()
    {
        using var closing = _gate.EnterScope();
        var client = _client;
        _client = IntPtr.Zero;
        if (client != IntPtr.Zero)
        {
            // A client the server already dropped is closed all the same: libjack frees it.
            // Nothing to do about a refusal here: the client is gone either way.
            if (_active && !_shutDown)
            {
                _ = jack_deactivate(client);
            }

            _ = jack_client_close(client);
        }

        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Process(uint frames)
    {
        foreach (var processor in _processors)
        {
            processor.Process(frames);
        }
    }

    // The default latency rule, which a client with a latency callback must apply itself: what its
    // inputs capture reaches its outputs, and its inputs feed its outputs' playback.
    private void PropagateLatency(int mode)
    {
        Volatile.Write(ref _latencyChanged, 1);
        foreach (var processor in _processors)
        {
            if (processor is IJackLatencyFollower follower)
            {
                follower.Propagate(mode);
            }
        }
    }

    private static JackClient? Owner(IntPtr arg) => GCHandle.FromIntPtr(arg).Target as JackClient;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnProcess(uint frames, IntPtr arg)
    {
        Owner(arg)?.Process(frames);
        return 0;
    }

    // Runs on the process thread before its first cycle: the runtime takes the thread up here, not in a cycle.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnThreadInit(IntPtr arg)
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnBufferSize(uint frames, IntPtr arg)
    {
        if (Owner(arg) is { } owner)
        {
            Volatile.Write(ref owner._bufferFrames, (int)frames);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnSampleRate(uint rate, IntPtr arg)
    {
        if (Owner(arg) is { } owner)
        {
            Volatile.Write(ref owner._sampleRate, (int)rate);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXrun(IntPtr arg)
    {
        if (Owner(arg) is { } owner)
        {
            Interlocked.Increment(ref owner._xruns);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLatency(int mode, IntPtr arg) => Owner(arg)?.PropagateLatency(mode);

    // On the server's notification thread, where no call to the server may be made: the main thread follows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnPortRegistration(uint port, int registered, IntPtr arg)
    {
        if (Owner(arg) is { } owner)
        {
            owner.MarkPortsChanged();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnShutdown(int code, IntPtr reason, IntPtr arg)
    {
        if (Owner(arg) is { } owner)
        {
            owner._shutDown = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(IntPtr message)
    {
    }
}
