namespace Kelvara.Engine;

/// <summary>
/// The microphone's ring: written only by the capture callback, read by the main thread. The main
/// thread asks for a ring clip; the capture thread takes it up at its next callback and starts it
/// at frame 0. Frames the device lost in a dropout are written as silence, so the ring keeps the
/// clock's time.
/// </summary>
public sealed class CaptureRing
{
    private readonly Func<double> _secondsNow;
    private SampleClip? _requested;
    private SampleClip? _active;
    private SampleClip? _started;
    private long _written;
    private long _deviceFrames;
    private long _startFrames;
    private float _gain = 1;
    private long _clipped;

    internal CaptureRing(int frequency, Func<double> secondsNow)
    {
        Frequency = frequency;
        _secondsNow = secondsNow;
        Clock = new DeviceClock(frequency, output: false);
    }

    /// <summary>What every captured sample is multiplied by before it goes into the ring; a gain other than 1 holds the result to full scale.</summary>
    public float Gain
    {
        get => Volatile.Read(ref _gain);
        set => Volatile.Write(ref _gain, float.IsFinite(value) ? Math.Max(0, value) : 1);
    }

    /// <summary>Samples that reached full scale after the gain, counted since start; only the capture thread counts.</summary>
    public long ClippedSamples => Volatile.Read(ref _clipped);

    /// <summary>The rate the input device must deliver.</summary>
    public int Frequency { get; }

    /// <summary>The time on the engine's clock, for devices that stamp their own callbacks.</summary>
    public double SecondsNow => _secondsNow();

    /// <summary>The input's frame counter against the monotonic clock: its dropouts, and when it last delivered.</summary>
    internal DeviceClock Clock { get; }

    /// <summary>Frames written in all into the ring clip that <see cref="Started"/> names (not wrapped); every one of them is in the clip.</summary>
    internal long Written => Volatile.Read(ref _written);

    /// <summary>The ring clip the capture thread writes and <see cref="Written"/> counts; null before it took one up.</summary>
    internal SampleClip? Started => Volatile.Read(ref _started);

    /// <summary>Main thread: the ring clip to write from the next callback on; null to stop writing.</summary>
    internal void Request(SampleClip? clip) => Volatile.Write(ref _requested, clip);

    /// <summary>
    /// Main thread, before another device starts writing: what was seen of the last one's callbacks
    /// says nothing of when the new one's frames are heard, so the timing starts again at its first.
    /// </summary>
    internal void DeviceChanged() => Clock.DeviceChanged();

    /// <summary>The input's frame counter where the ring clip that <see cref="Started"/> names began.</summary>
    internal long StartFrames => Volatile.Read(ref _startFrames);

    /// <summary>Capture thread: appends interleaved frames (the first channel is kept) and advances the write position.</summary>
    [AudioThread]
    public void Write(ReadOnlySpan<float> interleaved, int channels) => Write(interleaved, channels, _secondsNow());

    /// <summary>As <see cref="Write(ReadOnlySpan{float}, int)"/>, for frames whose last the device says it delivered at the given time.</summary>
    [AudioThread]
    public void Write(ReadOnlySpan<float> interleaved, int channels, double seconds)
    {
        if (channels >= 1)
        {
            Store(interleaved, channels, interleaved.Length / channels, seconds);
        }
    }

    /// <summary>
    /// Capture thread, for a duplex device that counts its frames itself: writes silence over the frames
    /// it says it passed over (an overrun), then the mono block. Returns the input's frame counter
    /// before the block (after the silence), the one the block's first frame stands at.
    /// </summary>
    [AudioThread]
    public long WriteCycle(ReadOnlySpan<float> mono, long skipped, double seconds)
    {
        Store(mono, 1, mono.Length, seconds, Math.Max(0, skipped));
        return _deviceFrames - mono.Length;
    }

    /// <summary>Capture thread: the device's sound server says the microphone overran; counted as a dropout (or more of the last one), nothing moved.</summary>
    [AudioThread]
    public void CountDropout(long lostFrames, bool continues = false) => Clock.Told(lostFrames, continues);

    /// <summary>Device thread: advances the write position over frames of silence.</summary>
    [AudioThread]
    internal void WriteSilence(int frames) => Store([], 1, frames, _secondsNow());

    // Skipped frames as the device counts them, or -1 for the clock to find them from the callback's time.
    [AudioThread]
    private void Store(ReadOnlySpan<float> source, int channels, int frames, double seconds, long skipped = -1)
    {
        using var callback = ThreadSafety.EnterAudioThread();
        var requested = Volatile.Read(ref _requested);
        if (requested != _active)
        {
            _active = requested;

            // Counted from zero before the clip is named, so no reader pairs the new clip with the old count.
            Volatile.Write(ref _written, 0);
            Volatile.Write(ref _startFrames, _deviceFrames);
            Volatile.Write(ref _started, requested);
        }

        if (frames <= 0)
        {
            return;
        }

        var lost = skipped >= 0 ? Clock.Skipped(skipped) : Clock.Lost(_deviceFrames + frames, seconds, frames);
        if (lost > 0)
        {
            Put([], 1, lost);
        }

        Put(source, channels, frames);
        Clock.Publish(_deviceFrames, frames, seconds, _secondsNow());
    }

    private void Put(ReadOnlySpan<float> source, int channels, long frames)
    {
        _deviceFrames += frames;
        if (_active is null)
        {
            return;
        }

        var data = _active.Data;
        var length = _active.Samples;
        if (length > 0 && data.Length >= length)
        {
            // Silence longer than the ring only needs to clear it once.
            var count = source.IsEmpty ? (int)Math.Min(frames, length) : (int)frames;
            var position = (int)((_written + frames - count) % length);
            var gain = Volatile.Read(ref _gain);
            var clipped = 0;
            for (var i = 0; i < count; i++)
            {
                var sample = source.IsEmpty ? 0f : source[i * channels];
                if (gain != 1f)
                {
                    // The gain never takes a sample past full scale; at unity the ring keeps what the device gave.
                    sample = Math.Clamp(sample * gain, -1f, 1f);
                }

                if (Math.Abs(sample) >= 1f)
                {
                    // Counted: the input meter warns.
                    clipped++;
                }

                data[position] = sample;
                if (++position == length)
                {
                    position = 0;
                }
            }

            if (clipped > 0)
            {
                Volatile.Write(ref _clipped, _clipped + clipped);
            }
        }

        // The count moves only once the frames are in the clip: a reader never reads past what was written.
        Volatile.Write(ref _written, _written + frames);
    }
}
