using Kelvara.Engine;

namespace Kelvara.Audio;

/// <summary>
/// The session recorder's ear on the output mix. On the audio thread it copies the first channel of each
/// block, from a chosen output frame on, into chunks the main thread made beforehand, and hands full
/// chunks back through a lock-free ring; the main thread keeps spares supplied and collects what
/// arrives. Each chunk knows its output frame, so the session is laid out by frame: a main thread that
/// stalls for longer than the spares last loses frames, counted, and they are silence in their place,
/// never a shift of what follows. The audio side never allocates and never waits, so a session cannot
/// cause a dropout.
/// </summary>
internal sealed class SessionTap
{
    public const int CHUNK_FRAMES = 16384;

    // Enough spares for a main-thread stall of about six seconds at 44.1 kHz.
    private const int SPARE_CHUNKS = 16;
    private const int RING_CHUNKS = 64;

    private const int IDLE = 0;
    private const int COLLECTING = 1;
    private const int CLOSING = 2;

    private readonly SpscRing<SessionChunk> _spares = new(RING_CHUNKS);
    private readonly SpscRing<SessionChunk> _filled = new(RING_CHUNKS);
    private readonly List<SessionChunk> _collected = [];
    private int _state = IDLE;
    private long _suppliedChunks;
    private long _takenChunks;
    private long _lostFrames;
    private long _fromFrame;

    // Audio thread only.
    private float[]? _current;
    private int _currentCount;
    private long _currentFrame;

    public SessionTap() => Receive = OnBlock;

    /// <summary>The delegate to attach to the output mix; one instance, so attaching allocates once.</summary>
    public OutputMixTap Receive { get; }

    /// <summary>Collecting has ended and the audio thread has handed over its last chunk.</summary>
    public bool IsIdle => Volatile.Read(ref _state) == IDLE;

    /// <summary>Frames of the mix that found no spare chunk (a main thread stalled for seconds).</summary>
    public long LostFrames => Interlocked.Read(ref _lostFrames);

    /// <summary>
    /// Main thread: starts collecting at the given output frame, or at the first block after it when
    /// that has been rendered already. False while the last session is still closing.
    /// </summary>
    public bool Begin(long fromFrame)
    {
        if (!IsIdle)
        {
            return false;
        }

        Drain();
        _collected.Clear();
        Interlocked.Exchange(ref _lostFrames, 0);
        _fromFrame = fromFrame;
        Supply();
        Volatile.Write(ref _state, COLLECTING);
        return true;
    }

    /// <summary>Main thread: the output frame of the session's first sample, once a chunk has come.</summary>
    public long FirstFrame
    {
        get
        {
            Drain();
            return _collected.Count > 0 ? _collected[0].Frame : _fromFrame;
        }
    }

    /// <summary>Main thread: asks the audio thread to stop collecting and hand over what it holds.</summary>
    public void Close() => Interlocked.CompareExchange(ref _state, CLOSING, COLLECTING);

    /// <summary>Main thread, once per frame: collects full chunks and keeps spares supplied.</summary>
    public void Service()
    {
        Drain();
        if (Volatile.Read(ref _state) == COLLECTING)
        {
            Supply();
        }
    }

    /// <summary>
    /// Main thread: the frames the session spans so far, from the first sample handed over to the last
    /// (a chunk the audio thread still fills is not among them), frames lost in between included.
    /// </summary>
    public int CollectedFrames
    {
        get
        {
            Drain();
            if (_collected.Count == 0)
            {
                return 0;
            }

            var last = _collected[^1];
            return (int)Math.Min(int.MaxValue, last.Frame + last.Count - _collected[0].Frame);
        }
    }

    /// <summary>
    /// Main thread, once idle: writes every handed-over sample, oldest first, into the clip from frame 0,
    /// letting go of each chunk as soon as it is copied, so the session is never held twice over.
    /// </summary>
    public void MoveInto(SampleClip destination)
    {
        Drain();
        var first = _collected.Count > 0 ? _collected[0].Frame : 0;
        for (var i = 0; i < _collected.Count; i++)
        {
            var chunk = _collected[i];
            _collected[i] = default;
            var at = chunk.Frame - first;
            var count = (int)Math.Min(chunk.Count, destination.Samples - at);
            if (count > 0)
            {
                destination.SetData(chunk.Samples.AsSpan(0, count), (int)at);
            }
        }

        _collected.Clear();
    }

    private void OnBlock(ReadOnlySpan<float> block, int channels, long blockFrame)
    {
        var state = Volatile.Read(ref _state);
        if (state == CLOSING)
        {
            HandOver();
            Volatile.Write(ref _state, IDLE);
            return;
        }

        if (state != COLLECTING || channels <= 0)
        {
            return;
        }

        var frames = block.Length / channels;
        var frame = (int)Math.Clamp(_fromFrame - blockFrame, 0, frames);

        // A chunk holds one run of frames; what does not follow on from it starts the next.
        if (_current is not null && blockFrame + frame != _currentFrame + _currentCount)
        {
            HandOver();
        }

        while (frame < frames)
        {
            if (_current is null)
            {
                if (!_spares.TryPeek(out var spare))
                {
                    Interlocked.Add(ref _lostFrames, frames - frame);
                    return;
                }

                _spares.Dequeue();
                Volatile.Write(ref _takenChunks, _takenChunks + 1);
                _current = spare.Samples;
                _currentCount = 0;
                _currentFrame = blockFrame + frame;
            }

            var count = Math.Min(frames - frame, _current.Length - _currentCount);
            for (var i = 0; i < count; i++)
            {
                _current[_currentCount + i] = block[(frame + i) * channels];
            }

            _currentCount += count;
            frame += count;
            if (_currentCount == _current.Length)
            {
                HandOver();
            }
        }
    }

    private void HandOver()
    {
        if (_current is null)
        {
            return;
        }

        if (!_filled.TryEnqueue(new SessionChunk(_current, _currentCount, _currentFrame)))
        {
            Interlocked.Add(ref _lostFrames, _currentCount);
        }

        _current = null;
        _currentCount = 0;
    }

    private void Drain()
    {
        while (_filled.TryPeek(out var chunk))
        {
            _filled.Dequeue();
            if (chunk.Count > 0)
            {
                _collected.Add(chunk);
            }
        }
    }

    private void Supply()
    {
        while (_suppliedChunks - Volatile.Read(ref _takenChunks) < SPARE_CHUNKS
            && _spares.TryEnqueue(new SessionChunk(new float[CHUNK_FRAMES], 0, 0)))
        {
            _suppliedChunks++;
        }
    }
}
