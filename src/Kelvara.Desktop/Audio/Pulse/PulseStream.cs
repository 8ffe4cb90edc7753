using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvara.Engine;
using static Kelvara.Desktop.Audio.Pulse.PulseNative;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// One stream on a connection of its own, float32 at the engine's rate, with the server's timing: at
/// every report (asked for at least every <see cref="REPORT_SECONDS"/> from the stream's callbacks)
/// where the stream stood, on the engine's clock and on the engine's counter (the mixer's for
/// playback, the ring's for recording), published for the main thread without a lock.
/// </summary>
internal abstract unsafe class PulseStream : IServerTimedDevice, IDisposable
{
    // Often enough that a stall's effect is read within a frame or two of its end.
    private const double REPORT_SECONDS = 0.02;

    // A stream that fell this much behind the time passed, and stayed so for the second span, left a gap:
    // a dropout. A report that lags and the next takes back (PipeWire's, now and then) is none, and the
    // position holds meanwhile. Gaps closer together than a stall's catching up takes are one.
    private const double GAP_SECONDS = 0.002;
    private const double STAYS_SECONDS = 0.05;
    private const double ONE_DROPOUT_SECONDS = 0.5;

    private PulseConnection? _connection;
    private readonly Func<double> _secondsNow;
    private readonly int _frameBytes;
    private GCHandle _self;
    private IntPtr _stream;
    private double _lastAsked = double.NegativeInfinity;
    private double _lastGap = double.NegativeInfinity;

    // How far the stream stands ahead of the clock (frames less the time in frames) as last in step, and
    // since when it has stood further behind; NaN while it is in step.
    private double _lead;
    private double _behindSince = double.NaN;
    private volatile bool _lost;

    // The last report, for the main thread: a sequence lock (odd while written).
    private long _sequence;
    private double _reportFrame;
    private double _reportSeconds;
    private int _reportRunning;
    private long _reports;
    private long _allocated;

    protected PulseStream(int sampleRate, int channels, int bufferFrames, Func<double> secondsNow)
    {
        SampleRate = sampleRate;
        Channels = channels;
        BufferFrames = bufferFrames;
        _secondsNow = secondsNow;
        _frameBytes = channels * sizeof(float);
        _self = GCHandle.Alloc(this);
    }

    /// <summary>
    /// Connects the stream (the subclass made all its callbacks need first: they start at once) and waits
    /// until it runs.
    /// </summary>
    /// <exception cref="InvalidOperationException">No server, or it refused the stream; the message says why.</exception>
    protected void Open(bool playback, string? device)
    {
        try
        {
            _connection = new PulseConnection(playback ? "Kelvara output" : "Kelvara microphone");
            var connection = _connection;
            var spec = new PulseSampleSpec { Format = SAMPLE_FLOAT32LE, Rate = (uint)SampleRate, Channels = (byte)Channels };
            var frameBytes = (uint)_frameBytes;
            var attributes = playback
                ? new PulseBufferAttr { MaxLength = uint.MaxValue, TargetLength = (uint)(2 * BufferFrames) * frameBytes, Prebuffer = uint.MaxValue, MinimumRequest = (uint)BufferFrames * frameBytes, FragmentSize = uint.MaxValue }
                : new PulseBufferAttr { MaxLength = uint.MaxValue, TargetLength = uint.MaxValue, Prebuffer = uint.MaxValue, MinimumRequest = uint.MaxValue, FragmentSize = (uint)BufferFrames * frameBytes };
            // A chosen device stays the stream's: when it goes the stream ends, and the default is opened in its place, told.
            var flags = STREAM_INTERPOLATE_TIMING | STREAM_AUTO_TIMING_UPDATE | STREAM_ADJUST_LATENCY | (device is null ? 0 : STREAM_DONT_MOVE);
            var self = GCHandle.ToIntPtr(_self);
            var refused = connection.Locked(() =>
            {
                _stream = pa_stream_new(connection.Context, playback ? "Kelvara" : "Kelvara microphone", spec, IntPtr.Zero);
                if (_stream == IntPtr.Zero)
                {
                    return pa_context_errno(connection.Context);
                }

                pa_stream_set_state_callback(_stream, &OnState, self);
                pa_stream_set_latency_update_callback(_stream, &OnLatencyUpdate, self);
                pa_stream_set_overflow_callback(_stream, &OnOverflow, self);
                if (playback)
                {
                    pa_stream_set_write_callback(_stream, &OnRequest, self);
                }
                else
                {
                    pa_stream_set_read_callback(_stream, &OnRequest, self);
                }

                var connected = playback
                    ? pa_stream_connect_playback(_stream, device, attributes, flags, IntPtr.Zero, IntPtr.Zero)
                    : pa_stream_connect_record(_stream, device, attributes, flags);
                return connected < 0 ? pa_context_errno(connection.Context) : 0;
            });
            if (refused != 0)
            {
                throw new InvalidOperationException($"the PulseAudio server refused the stream: {Error(refused)}");
            }

            var state = connection.WaitFor(() => pa_stream_get_state(_stream), STREAM_READY, STREAM_FAILED, STREAM_TERMINATED);
            if (state != STREAM_READY)
            {
                throw new InvalidOperationException(state < 0 ? "the PulseAudio server did not open the stream within 2 s"
                    : $"the PulseAudio server refused the stream: {connection.Locked(() => Error(pa_context_errno(connection.Context)))}");
            }

            (DeviceName, Attributes) = connection.Locked(() => (Marshal.PtrToStringUTF8(pa_stream_get_device_name(_stream)) ?? "", *pa_stream_get_buffer_attr(_stream)));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The sink or source the server connected the stream to, by its name.</summary>
    public string DeviceName { get; private set; } = "";

    /// <summary>The buffer the server gave, in bytes.</summary>
    public PulseBufferAttr Attributes { get; private set; }

    public int SampleRate { get; }

    public int BufferFrames { get; }

    /// <summary>The server dropped the stream or the connection, or went away.</summary>
    public bool IsLost => _lost || _connection is not { IsLost: false };

    public ServerPosition Position
    {
        get
        {
            var spin = default(SpinWait);
            while (true)
            {
                var sequence = Volatile.Read(ref _sequence);
                var position = new ServerPosition(Volatile.Read(ref _reportFrame), Volatile.Read(ref _reportSeconds), Volatile.Read(ref _reportRunning) != 0, SampleRate, Volatile.Read(ref _reports));
                if ((sequence & 1) == 0 && Volatile.Read(ref _sequence) == sequence)
                {
                    return position;
                }

                spin.SpinOnce();
            }
        }
    }

    /// <summary>Bytes the callbacks allocated on the loop's thread since the stream opened: none, as an audio callback must.</summary>
    public long AllocatedBytes => Volatile.Read(ref _allocated);

    protected int Channels { get; }

    protected int FrameBytes => _frameBytes;

    public double? FrameAt(double seconds) => Position is { Reports: > 0 } position ? position.FrameAt(seconds) : null;

    public void Dispose()
    {
        if (_stream != IntPtr.Zero && _connection is not null)
        {
            _connection.Locked(() =>
            {
                pa_stream_set_state_callback(_stream, null, IntPtr.Zero);
                pa_stream_set_latency_update_callback(_stream, null, IntPtr.Zero);
                pa_stream_set_overflow_callback(_stream, null, IntPtr.Zero);
                pa_stream_set_write_callback(_stream, null, IntPtr.Zero);
                pa_stream_set_read_callback(_stream, null, IntPtr.Zero);
                _ = pa_stream_disconnect(_stream);
                pa_stream_unref(_stream);
                return 0;
            });
            _stream = IntPtr.Zero;
        }

        // Stopping the loop joins its thread: no callback runs after it.
        _connection?.Dispose();
        _connection = null;
        if (_self.IsAllocated)
        {
            _self.Free();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Loop thread: the server asks for (playback) or offers (recording) this many bytes.</summary>
    [AudioThread]
    protected abstract void Transfer(IntPtr stream, int bytes, double seconds);

    /// <summary>Whether a stream that ran less than the time passed dropped out, or only waited for its device.</summary>
    protected abstract bool GapsAreDropouts { get; }

    /// <summary>Loop thread: a dropout of about the given frames, which the server's timing showed or its overrun told.</summary>
    [AudioThread]
    protected abstract void DroppedOut(long frames, bool continues);

    /// <summary>
    /// Loop thread: the frame on the engine's counter that the server's timing says is heard (captured)
    /// at the moment of the report, from the indices and latencies it reported.
    /// </summary>
    [AudioThread]
    protected abstract double ReportedFrame(in PulseTimingInfo timing);

    /// <summary>Bytes as frames of this stream, not rounded.</summary>
    protected double Frames(long bytes) => (double)bytes / _frameBytes;

    /// <summary>Microseconds as frames of this stream.</summary>
    protected double Frames(ulong microseconds) => microseconds * (double)SampleRate / 1e6;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private void Request(IntPtr stream, nuint bytes)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var seconds = _secondsNow();
        Transfer(stream, (int)Math.Min(bytes, int.MaxValue), seconds);
        if (seconds - _lastAsked >= REPORT_SECONDS)
        {
            // The automatic updates come further apart the longer a stream runs.
            _lastAsked = seconds;
            var operation = pa_stream_update_timing_info(stream, null, IntPtr.Zero);
            if (operation != IntPtr.Zero)
            {
                pa_operation_unref(operation);
            }
        }

        Volatile.Write(ref _allocated, _allocated + GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    private void Report(IntPtr stream)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var timing = pa_stream_get_timing_info(stream);
        if (timing == null || timing->ReadIndexCorrupt != 0 || timing->WriteIndexCorrupt != 0)
        {
            return;
        }

        // The report's moment is on the real-time clock; the engine's is monotonic: the age carries over.
        var now = _secondsNow();
        var realMicroseconds = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
        var age = (realMicroseconds - ((timing->TimestampSeconds * 1_000_000) + timing->TimestampMicroseconds)) / 1e6;
        var frame = ReportedFrame(*timing);
        var seconds = now - age;

        // Frames the stream did not run for while time passed: it was starved or stopped (the server
        // played silence, or its source heard nothing), and what follows plays that much later.
        var lead = frame - (seconds * SampleRate);
        if (_reports == 0 || lead >= _lead - (GAP_SECONDS * SampleRate))
        {
            _lead = lead;
            _behindSince = double.NaN;
        }
        else if (double.IsNaN(_behindSince))
        {
            _behindSince = seconds;
        }
        else if (seconds - _behindSince >= STAYS_SECONDS)
        {
            if (GapsAreDropouts)
            {
                DroppedOut((long)Math.Round(_lead - lead), continues: seconds - _lastGap < ONE_DROPOUT_SECONDS);
            }

            _lastGap = seconds;
            _lead = lead;
            _behindSince = double.NaN;
        }

        Interlocked.Increment(ref _sequence);
        Volatile.Write(ref _reportFrame, (seconds * SampleRate) + _lead);
        Volatile.Write(ref _reportSeconds, seconds);
        Volatile.Write(ref _reportRunning, timing->Playing);
        Volatile.Write(ref _reports, _reports + 1);
        Volatile.Write(ref _sequence, _sequence + 1);
        Volatile.Write(ref _allocated, _allocated + GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    private static PulseStream? Owner(IntPtr userdata) => GCHandle.FromIntPtr(userdata).Target as PulseStream;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRequest(IntPtr stream, nuint bytes, IntPtr userdata) => Owner(userdata)?.Request(stream, bytes);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLatencyUpdate(IntPtr stream, IntPtr userdata) => Owner(userdata)?.Report(stream);

    // A recording stream the server could not hand over in time lost what did not fit.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnOverflow(IntPtr stream, IntPtr userdata) => Owner(userdata)?.DroppedOut(0, continues: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnState(IntPtr stream, IntPtr userdata)
    {
        if (Owner(userdata) is { } owner && pa_stream_get_state(stream) is STREAM_FAILED or STREAM_TERMINATED)
        {
            owner._lost = true;
        }
    }
}
