namespace Kelvara.Platform.Storage;

/// <summary>
/// The sample arrays of released track clips, kept for the next loads. A fresh array costs the
/// system a zeroed page on the first write to every 4 KB of it, which is most of a load, and the
/// collector hands freed large arrays back to the system; a kept one has been written already.
/// Holds nothing until a clip is released, and at most <see cref="MaxBuffers"/> arrays and
/// <see cref="MaxBytes"/> bytes: the clips a loop change lets go, not more.
/// </summary>
public sealed class ClipBufferPool(int maxBuffers, long maxBytes)
{
    // Handed out only to a clip that fills most of it: the rest is memory nobody hears.
    private const int MOST_OF = 4;

    private readonly Lock _lock = new();

    // Oldest first: a full pool lets its oldest array go.
    private readonly List<float[]> _buffers = [];
    private long _bytes;

    /// <summary>The loader's: six one-minute tracks at 48 kHz.</summary>
    public static ClipBufferPool Shared { get; } = new(6, 6L * 60 * 48000 * sizeof(float));

    public int MaxBuffers { get; } = maxBuffers;

    public long MaxBytes { get; } = maxBytes;

    /// <summary>The bytes the pool holds now.</summary>
    public long Bytes
    {
        get
        {
            lock (_lock)
            {
                return _bytes;
            }
        }
    }

    /// <summary>
    /// An array of at least <paramref name="values"/> values, with whatever it held before: a kept one
    /// when one fits without wasting more than a quarter of it, else a new one.
    /// </summary>
    public float[] Rent(int values)
    {
        lock (_lock)
        {
            var best = -1;
            for (var i = 0; i < _buffers.Count; i++)
            {
                var length = _buffers[i].Length;
                if (length >= values && length - (length / MOST_OF) <= values && (best < 0 || length < _buffers[best].Length))
                {
                    best = i;
                }
            }

            if (best >= 0)
            {
                var buffer = _buffers[best];
                _buffers.RemoveAt(best);
                _bytes -= Size(buffer);
                return buffer;
            }
        }

        // Every value is written by whoever rents it: clearing it first would cost a pass over the memory.
        return GC.AllocateUninitializedArray<float>(values);
    }

    /// <summary>Takes back an array that nothing reads or writes any more.</summary>
    public void Return(float[] buffer)
    {
        if (buffer.Length == 0 || Size(buffer) > MaxBytes)
        {
            return;
        }

        lock (_lock)
        {
            _buffers.Add(buffer);
            _bytes += Size(buffer);
            while (_buffers.Count > MaxBuffers || _bytes > MaxBytes)
            {
                _bytes -= Size(_buffers[0]);
                _buffers.RemoveAt(0);
            }
        }
    }

    private static long Size(float[] buffer) => (long)buffer.Length * sizeof(float);
}
