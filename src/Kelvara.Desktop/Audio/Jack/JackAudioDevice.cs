using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kelvara.Engine;
using static Kelvara.Desktop.Audio.Jack.JackNative;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// The mixer and the microphone on one JACK client: ports out_1, out_2 and in_1, and one cycle that
/// writes the capture port's block into the ring and renders the output block of the same frames.
/// Both counters move on by the frames the server's frame time says passed, so an overrun moves
/// nothing against the loop; and the frame the microphone hears as one plays is that frame plus the
/// ports' latencies, nothing inferred.
/// </summary>
internal sealed unsafe class JackAudioDevice : IAudioDuplexDevice, IJackProcessor, IJackLatencyFollower
{
    // The most frames a JACK server runs a period at; a larger one makes the buffer grow, off the cycle.
    private const int MOST_PERIOD_FRAMES = 8192;

    // The longest overrun whose frames are skipped; the engine gives a device up after a stall of 2.5 s.
    private const int MOST_SKIPPED_SECONDS = 1;

    private readonly JackClient _client;
    private readonly int _channels;
    private readonly IntPtr[] _outputs;
    private readonly IntPtr _input;
    private readonly JackCapture _capture;
    private float[] _interleaved;
    private SoftwareMixer? _mixer;
    private CaptureRing? _ring;
    private bool _cycled;
    private uint _nextFrameTime;
    private long _serverFrames;
    private bool _hasFrameTime;
    private uint _lastFrameTime;
    private long _serverOffset;
    private long _repeatedCycles;
    private long _clockChanges;

    // The last cycle, for the main thread: a sequence lock (odd while written), the server's frame time
    // at its start, the output's and the ring's counters at its first frame, and its frames.
    private long _sequence;
    private uint _cycleFrameTime;
    private long _cycleOutput;
    private long _cycleInput;
    private int _cycleFrames;

    private volatile string _description = "";
    private volatile string _captureDescription = "";
    private DuplexLatency _latency;
    private string _status = "";
    private (int Period, long Xruns) _statusFor = (-1, -1);

    /// <summary>Registers the ports and starts the cycles, with the other processors of the client (MIDI in); silent until <see cref="Start"/>.</summary>
    /// <exception cref="InvalidOperationException">The server refused a port or the activation.</exception>
    public JackAudioDevice(JackClient client, int channels, params IJackProcessor[] others)
    {
        _client = client;
        _channels = channels;
        _outputs = [.. Enumerable.Range(1, channels).Select(i => client.RegisterPort($"out_{i}", input: false))];
        _input = client.RegisterPort("in_1", input: true);
        _interleaved = new float[Math.Max(MOST_PERIOD_FRAMES, client.BufferFrames) * channels];
        _capture = new JackCapture(this);
        ConnectedTo("", "");
        client.Activate([this, .. others]);
    }

    /// <summary>The client's name and rate, its ports and where they are connected by the port choice: so a latency is kept per port pair.</summary>
    public string Description => _description;

    /// <summary>The capture port's, likewise.</summary>
    public string CaptureDescription => _captureDescription;

    public JackClient Client => _client;

    /// <summary>The output ports, out_1 and on.</summary>
    public IReadOnlyList<IntPtr> Outputs => _outputs;

    /// <summary>The capture port, in_1.</summary>
    public IntPtr Input => _input;

    public int BufferFrames => _client.BufferFrames;

    /// <summary>Says where the port choice connected the ports: a pair's name, and the microphone's port (empty: none).</summary>
    public void ConnectedTo(string outputs, string input)
    {
        var client = $"JACK client '{_client.Name}', {_client.SampleRate} Hz";
        var ports = $"{client}, ports {string.Join(", ", _outputs.Select(JackClient.PortName))}";
        _description = outputs.Length > 0 ? $"{ports} to {outputs}" : ports;
        _captureDescription = $"{client}, port {JackClient.PortName(_input)}" + (input.Length > 0 ? $" from {input}" : "");
    }

    public double LatencySeconds => (double)Latency.PlaybackMax / SampleRate;

    public int SampleRate => _client.SampleRate;

    public bool IsLost => _client.IsShutDown;

    public IAudioInputDevice Capture => _capture;

    public long Xruns => _client.Xruns;

    public long ServerOffset => Volatile.Read(ref _serverOffset);

    /// <summary>How long the cycles ran against their period.</summary>
    public JackCycleTimes CycleTimes { get; } = new();

    /// <summary>Cycles the server ran again, late, for frames already counted.</summary>
    public long RepeatedCycles => Volatile.Read(ref _repeatedCycles);

    /// <summary>Jumps of the server's frame time too far to be an overrun: the graph's clock changed.</summary>
    public long ClockChanges => Volatile.Read(ref _clockChanges);

    public DuplexLatency Latency
    {
        get
        {
            if (_client.TakeLatencyChange())
            {
                var capture = _client.PhysicalLatency(_input, CAPTURE_LATENCY);
                var playback = _client.PhysicalLatency(_outputs[0], PLAYBACK_LATENCY);
                _latency = new DuplexLatency((int)capture.Min, (int)capture.Max, (int)playback.Min, (int)playback.Max);
            }

            return _latency;
        }
    }

    public string Status
    {
        get
        {
            if (IsLost)
            {
                return JackDeviceSource.NO_SERVER;
            }

            var now = (Period: _client.BufferFrames, _client.Xruns);
            if (now != _statusFor)
            {
                _statusFor = now;
                _status = now.Xruns == 0 ? $"JACK, {now.Period} frames" : $"JACK, {now.Period} frames, {now.Xruns} xruns";
            }

            return _status;
        }
    }

    /// <summary>The share of the period the server's clients take, in percent.</summary>
    public float CpuLoad => _client.CpuLoad;

    public void Start(SoftwareMixer mixer) => Volatile.Write(ref _mixer, mixer);

    /// <summary>Capture side: the ring the cycles write from now on.</summary>
    internal void StartCapture(CaptureRing ring)
    {
        // A ring at another rate than the server's would record at the wrong speed.
        if (ring.Frequency != _client.SampleRate)
        {
            throw new ArgumentException($"the JACK server runs at {_client.SampleRate} Hz, the ring at {ring.Frequency} Hz", nameof(ring));
        }

        Volatile.Write(ref _ring, ring);
    }

    internal void StopCapture() => Volatile.Write(ref _ring, null);

    public (long Output, long Input) FramesNow()
    {
        var spin = default(SpinWait);
        while (true)
        {
            var sequence = Volatile.Read(ref _sequence);
            var (frameTime, output, input, frames) = (Volatile.Read(ref _cycleFrameTime), Volatile.Read(ref _cycleOutput), Volatile.Read(ref _cycleInput), Volatile.Read(ref _cycleFrames));
            if ((sequence & 1) == 0 && Volatile.Read(ref _sequence) == sequence)
            {
                // The server's own time since the cycle began; no further than two periods past it, so
                // a server that stopped does not carry the loop away.
                var since = Math.Clamp(unchecked((int)(_client.FrameTime - frameTime)), 0, 2 * frames);
                var now = output + frames + since;
                return (now, input + (now - output) + Latency.RoundTrip);
            }

            spin.SpinOnce();
        }
    }

    public void Dispose() => _client.Dispose();

    void IJackLatencyFollower.Propagate(int mode)
    {
        if (mode == CAPTURE_LATENCY)
        {
            jack_port_get_latency_range(_input, CAPTURE_LATENCY, out var capture);
            foreach (var port in _outputs)
            {
                jack_port_set_latency_range(port, CAPTURE_LATENCY, ref capture);
            }
        }
        else
        {
            var playback = default(JackLatencyRange);
            foreach (var port in _outputs)
            {
                jack_port_get_latency_range(port, PLAYBACK_LATENCY, out var range);
                playback = new JackLatencyRange { Min = Math.Max(playback.Min, range.Min), Max = Math.Max(playback.Max, range.Max) };
            }

            jack_port_set_latency_range(_input, PLAYBACK_LATENCY, ref playback);
        }
    }

    // The warm-up cycle's frame time says nothing of the first real one's.
    void IJackProcessor.Restart()
    {
        _cycled = false;
        _serverFrames = 0;
        _hasFrameTime = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IJackProcessor.Process(uint frames)
    {
        var began = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var count = (int)frames;
        var frameTime = _client.CycleFrameTime;

        // Frames the server's clock passed without a cycle here (an overrun) are skipped, so the loop
        // stays on them; a cycle run late for frames already counted plays silence and moves nothing.
        // A jump further either way is another clock (PipeWire changed the graph's driver): the count
        // goes on from it.
        var ahead = _cycled ? unchecked((int)(frameTime - _nextFrameTime)) : 0;
        if (ahead > _client.SampleRate * MOST_SKIPPED_SECONDS || ahead < -count)
        {
            Volatile.Write(ref _clockChanges, _clockChanges + 1);
            _lastFrameTime = frameTime - (_nextFrameTime - _lastFrameTime);
            ahead = 0;
        }

        var block = _interleaved.AsSpan(0, Math.Min(_interleaved.Length, count * _channels));
        if (ahead < 0)
        {
            Volatile.Write(ref _repeatedCycles, _repeatedCycles + 1);
            block.Clear();
            Write(block, frames, count);
            return;
        }

        _cycled = true;
        _nextFrameTime = frameTime + frames;
        var mixer = Volatile.Read(ref _mixer);
        var ring = Volatile.Read(ref _ring);
        var capture = (float*)jack_port_get_buffer(_input, frames);
        var seconds = mixer?.SecondsNow ?? 0;
        long input = 0;
        if (ring is not null && capture != null)
        {
            input = ring.WriteCycle(new ReadOnlySpan<float>(capture, count), ahead, seconds);
        }

        if (mixer is not null && block.Length == count * _channels)
        {
            mixer.RenderCycle(block, ahead, seconds);
        }
        else
        {
            block.Clear();
        }

        Write(block, frames, count);
        var output = (mixer?.RenderedFrames ?? 0) - count;
        Interlocked.Increment(ref _sequence);
        Volatile.Write(ref _cycleFrameTime, frameTime);
        Volatile.Write(ref _cycleOutput, output);
        Volatile.Write(ref _cycleInput, input);
        Volatile.Write(ref _cycleFrames, count);
        Volatile.Write(ref _sequence, _sequence + 1);

        // From the server's frame times alone, unwrapped, as the 32-bit frame time wraps within a day.
        _serverFrames += _hasFrameTime ? unchecked(frameTime - _lastFrameTime) : 0;
        _hasFrameTime = true;
        _lastFrameTime = frameTime;
        Volatile.Write(ref _serverOffset, output - _serverFrames);
        CycleTimes.Record(began, Stopwatch.GetTimestamp(), count, _client.SampleRate, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    // Deinterleaves the block into the output ports.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Write(Span<float> block, uint frames, int count)
    {
        for (var c = 0; c < _outputs.Length; c++)
        {
            var output = (float*)jack_port_get_buffer(_outputs[c], frames);
            if (output == null)
            {
                continue;
            }

            for (var i = 0; i < count; i++)
            {
                output[i] = i * _channels < block.Length ? block[(i * _channels) + c] : 0f;
            }
        }
    }
}
