namespace Kelvara.Engine;

/// <summary>
/// The microphone's ring: written only by the capture callback, read by the main thread. The main
/// thread asks for a ring clip; the capture thread takes it up at its next callback and starts it
/// at frame 0. Frames the device lost in a dropout are written as silence, so the ring keeps the
/// clock's time. A microphone on a clock of its own is carried over to the output's clock on its way
/// in (<see cref="DriftResampler"/>), so the ring counts output frames on either clock; on one clock the
/// frames go in as they came.
/// </summary>
public sealed class CaptureRing
{
    // How fast a frame's place off its target is made up (the step moves by the part of it in this many
    // frames, and by no more than the most): an ear does not hear a pitch moved by a tenth of a percent.
    private const double CATCH_UP_FRAMES = 96000;
    private const double MOST_CORRECTION = 0.001;

    private readonly Func<double> _secondsNow;
    private readonly DriftResampler _resampler = new();
    private readonly float[] _resampled = new float[DriftResampler.OUTPUT_FRAMES];
    private readonly EdgeLine _deviceEdge;
    private long _heardFrames;
    private long _resampledLead;
    private double _ratio = 1;
    private int _reset = 1;
    private int _anchorWanted;
    private int _anchorTaken;
    private bool _tracking;
    private bool _anchored;
    private double _anchorPosition;
    private double _target;
    private bool _targetApart;
    private long _anchorFrames;
    private bool _resampling;
    private bool _catchingUp;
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
        _deviceEdge = new EdgeLine(frequency);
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

    /// <summary>
    /// The microphone's own frame counter (heard and lost frames, before they are carried over to the
    /// output's clock) against the monotonic clock, along the early edge of its callbacks: its rate.
    /// </summary>
    internal CallbackStamp DeviceStamp { get; } = new();

    /// <summary>
    /// How many frames the ring's counter stood ahead of the microphone's own (heard and lost, before they
    /// were carried over to the output's clock) after the last write: a frame on the one less this is
    /// the same moment on the other.
    /// </summary>
    internal long ResampledLead => Volatile.Read(ref _resampledLead);

    /// <summary>True while the microphone's frames are read between frames, onto the output's clock.</summary>
    internal bool IsResampling => Volatile.Read(ref _resampling);

    /// <summary>True while the frames stand more than a frame off their target on the output's clock.</summary>
    internal bool IsCatchingUp => Volatile.Read(ref _catchingUp);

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
    internal void DeviceChanged()
    {
        Clock.DeviceChanged();
        ClockChanged();
    }

    /// <summary>Main thread, for another device on either side: the frames go in as they come until told the clocks differ.</summary>
    internal void ClockChanged()
    {
        Volatile.Write(ref _ratio, 1);
        Volatile.Write(ref _tracking, false);
        Volatile.Write(ref _reset, 1);
    }

    /// <summary>Main thread: the microphone's frames per output frame, exactly 1 on one clock.</summary>
    internal void FollowRatio(double ratio) => Volatile.Write(ref _ratio, ratio);

    /// <summary>
    /// Main thread, once the microphone's offset from the output is held: the frames from here on are
    /// kept on the output's clock from where they now stand, whatever ratio held so far.
    /// </summary>
    internal void Anchor()
    {
        Volatile.Write(ref _tracking, true);
        Interlocked.Increment(ref _anchorWanted);
    }

    /// <summary>Main thread, while the offset is being taken again: the frames move with the ratio alone.</summary>
    internal void Unanchor() => Volatile.Write(ref _tracking, false);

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

        if (Interlocked.Exchange(ref _reset, 0) != 0)
        {
            _resampler.Reset();
            _deviceEdge.Reset();
            _anchored = false;
            _anchorTaken = Volatile.Read(ref _anchorWanted);
        }

        var ratio = Volatile.Read(ref _ratio);
        var step = Step(ratio);
        var before = _deviceFrames;
        var lost = skipped >= 0 ? Clock.Skipped(skipped) : Clock.Lost(_deviceFrames + _resampler.Completes(frames, step), seconds, frames);
        if (lost > 0)
        {
            _heardFrames += _resampler.Skip(lost, step);
            Put([], 1, lost);
        }

        if (source.IsEmpty)
        {
            _heardFrames += _resampler.Skip(frames, step);
            Put([], 1, frames);
        }
        else
        {
            for (var offset = 0; offset < frames; offset += DriftResampler.CHUNK_FRAMES)
            {
                var chunk = source.Slice(offset * channels, Math.Min(DriftResampler.CHUNK_FRAMES, frames - offset) * channels);
                var produced = _resampler.Produce(chunk, channels, step, _resampled);
                Put(_resampled.AsSpan(0, produced), 1, produced);
            }

            _heardFrames += frames;
        }

        _target += (_deviceFrames - before) * ratio;
        Volatile.Write(ref _resampledLead, _deviceFrames - _heardFrames);
        Volatile.Write(ref _resampling, _resampler.IsEngaged);
        var now = _secondsNow();
        Clock.Publish(_deviceFrames, (int)Math.Max(1, _deviceFrames - before - lost), seconds, now);
        _deviceEdge.Observe(_heardFrames, seconds, _heardFrames, now);
        DeviceStamp.Publish(_heardFrames, frames, _heardFrames, _deviceEdge.SecondsAt(_heardFrames), 1 / _deviceEdge.FramesPerSecond, seconds);
    }

    // Input frames per output frame for this callback: the ratio, and a part of how far the next frame
    // stands off its target, so that the frames are made up smoothly. The target moves on by the ratio
    // for every frame written; when the clocks are first told apart, it is put where the ratio would
    // have brought it from the anchor, so what drifted before is made up too.
    [AudioThread]
    private double Step(double ratio)
    {
        var wanted = Volatile.Read(ref _anchorWanted);
        if (wanted != _anchorTaken)
        {
            _anchorTaken = wanted;
            _anchored = true;
            _targetApart = false;
            _anchorPosition = _target = _resampler.Position;
            _anchorFrames = _deviceFrames;
        }

        if (!_anchored || !Volatile.Read(ref _tracking))
        {
            return ratio;
        }

        // The offset held followed what the callbacks said with a lag, over which two clocks drifted
        // apart by the ratio. On one clock the ratio is exactly one: the frames stay as they came.
        if (ratio != 1 && !_targetApart)
        {
            _targetApart = true;
            var lag = (ratio - 1) * InputAlignment.SETTLING_FOLLOW_SECONDS * Frequency;
            _target = _anchorPosition + ((_deviceFrames - _anchorFrames) * ratio) + lag;
        }

        var off = _resampler.Position - _target;
        Volatile.Write(ref _catchingUp, Math.Abs(off) > 1);
        return ratio - Math.Clamp(off / CATCH_UP_FRAMES, -MOST_CORRECTION, MOST_CORRECTION);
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
