using System.Runtime.CompilerServices;
using Kelvara.Engine;
using static Kelvara.Desktop.Audio.Pulse.PulseNative;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// The recording stream, mono: each offer goes into the ring whole, a hole the server left as silence,
/// so the ring's counter is the stream's read index plus a constant, and the frame captured now is the
/// server's write index plus the source's latency (less the sink's, for a sink's monitor) on that counter.
/// </summary>
internal sealed unsafe class PulseInput : PulseStream, IAudioInputDevice
{
    private readonly float[] _silence;
    private CaptureRing? _ring;
    private long _read;
    private long _offset;

    /// <exception cref="InvalidOperationException">No server, or it refused the stream; the message says why.</exception>
    public PulseInput(string? source, int sampleRate, int bufferFrames, Func<double> secondsNow)
        : base(sampleRate, 1, bufferFrames, secondsNow)
    {
        _silence = new float[Math.Max(1, bufferFrames)];
        Open(playback: false, source);
        Description = $"PulseAudio source '{PulseDeviceList.DescriptionOf(sources: true, DeviceName)}', {sampleRate} Hz mono, {Attributes.FragmentSize / FrameBytes}-frame fragments";
    }

    public string Description { get; }

    /// <summary>One fragment, the nominal wait before a frame reaches the ring: a constant, so a calibration holds.</summary>
    public double LatencySeconds => (double)BufferFrames / SampleRate;

    public void Start(CaptureRing ring)
    {
        // A ring at another rate than the one opened would record at the wrong speed.
        if (ring.Frequency != SampleRate)
        {
            throw new ArgumentException($"the microphone is open at {SampleRate} Hz, the ring runs at {ring.Frequency} Hz", nameof(ring));
        }

        Volatile.Write(ref _ring, ring);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    protected override void Transfer(IntPtr stream, int bytes, double seconds)
    {
        var ring = Volatile.Read(ref _ring);
        var counter = long.MinValue;
        while (pa_stream_peek(stream, out var data, out var size) == 0 && size > 0)
        {
            var frames = (int)((long)size / FrameBytes);
            if (ring is not null)
            {
                counter = data == null ? WriteSilence(ring, frames, seconds) : ring.WriteCycle(new ReadOnlySpan<float>(data, frames), 0, seconds) + frames;
            }

            _read += frames;
            _ = pa_stream_drop(stream);
        }

        if (counter != long.MinValue)
        {
            _offset = counter - _read;
        }
    }

    // A source that heard nothing for a while (a sink's monitor with nothing playing) lost nothing; what
    // it could not hand over the server tells as an overrun.
    protected override bool GapsAreDropouts => false;

    [AudioThread]
    protected override void DroppedOut(long frames, bool continues) => Volatile.Read(ref _ring)?.CountDropout(frames, continues);

    [AudioThread]
    protected override double ReportedFrame(in PulseTimingInfo timing)
        => _offset + Frames(timing.WriteIndex) + Frames(timing.SourceMicroseconds) - Frames(timing.SinkMicroseconds);

    // A hole in the stream: frames the server never had, silence in their place.
    [AudioThread]
    private long WriteSilence(CaptureRing ring, int frames, double seconds)
    {
        var counter = 0L;
        for (var done = 0; done < frames; done += _silence.Length)
        {
            var count = Math.Min(_silence.Length, frames - done);
            counter = ring.WriteCycle(_silence.AsSpan(0, count), 0, seconds) + count;
        }

        return counter;
    }
}
