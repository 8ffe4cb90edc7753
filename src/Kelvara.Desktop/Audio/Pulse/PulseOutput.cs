using System.Runtime.CompilerServices;
using Kelvara.Engine;
using static Kelvara.Desktop.Audio.Pulse.PulseNative;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// The playback stream: each request renders the mixer and writes every frame it rendered, in order,
/// so the mixer's counter is the stream's write index plus a constant, and the frame heard now is the
/// server's read index less the sink's latency on that counter. The mixer never infers a loss from
/// callback times here: a stream the server starved waits for what was written, and its timing says so.
/// </summary>
internal sealed unsafe class PulseOutput : PulseStream, IAudioOutputDevice
{
    // The most frames one write renders; a larger request takes several.
    private const int BLOCK_FRAMES = 4096;

    private readonly float[] _block;
    private SoftwareMixer? _mixer;
    private long _written;
    private long _offset;

    /// <exception cref="InvalidOperationException">No server, or it refused the stream; the message says why.</exception>
    public PulseOutput(string? sink, int sampleRate, int channels, int bufferFrames, Func<double> secondsNow)
        : base(sampleRate, channels, bufferFrames, secondsNow)
    {
        _block = new float[BLOCK_FRAMES * channels];
        Open(playback: true, sink);
        Description = $"PulseAudio sink '{PulseDeviceList.DescriptionOf(sources: false, DeviceName)}', {sampleRate} Hz {channels} ch, {bufferFrames}-frame requests of {Attributes.TargetLength / FrameBytes} frames";
    }

    public string Description { get; }

    /// <summary>The frames the stream asks to hold ahead of what is heard: a constant, so a calibration holds.</summary>
    public double LatencySeconds => 2.0 * BufferFrames / SampleRate;

    public void Start(SoftwareMixer mixer) => Volatile.Write(ref _mixer, mixer);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    protected override void Transfer(IntPtr stream, int bytes, double seconds)
    {
        var mixer = Volatile.Read(ref _mixer);
        var frames = bytes / FrameBytes;
        fixed (float* pointer = _block)
        {
            while (frames > 0)
            {
                var count = Math.Min(frames, BLOCK_FRAMES);
                var block = _block.AsSpan(0, count * Channels);
                if (mixer is null)
                {
                    block.Clear();
                }
                else
                {
                    mixer.RenderCycle(block, 0, seconds);
                }

                if (pa_stream_write(stream, pointer, (nuint)(count * FrameBytes), IntPtr.Zero, 0, SEEK_RELATIVE) < 0)
                {
                    break;
                }

                _written += count;
                frames -= count;
            }
        }

        // Until the mixer plays here, silence fills the stream and the counter stands still.
        _offset = (mixer?.RenderedFrames ?? 0) - _written;
    }

    // The server played silence in place of the stream's frames: the sound moved.
    protected override bool GapsAreDropouts => true;

    [AudioThread]
    protected override void DroppedOut(long frames, bool continues) => Volatile.Read(ref _mixer)?.CountDropout(frames, continues);

    [AudioThread]
    protected override double ReportedFrame(in PulseTimingInfo timing)
        => _offset + Frames(timing.ReadIndex) - Frames(timing.SinkMicroseconds);
}
