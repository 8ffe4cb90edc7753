namespace Kelvara.Engine;

/// <summary>
/// A bounded single-producer single-consumer ring: the main thread enqueues, the audio thread peeks
/// and dequeues. Lock-free; neither side ever waits.
/// </summary>
public sealed class SpscRing<T>
    where T : struct
{
    private readonly T[] _items;
    private readonly long _mask;
    private long _head;
    private long _tail;

    public SpscRing(int capacity)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "must be a power of two");
        }

        _items = new T[capacity];
        _mask = capacity - 1;
    }

    /// <summary>Producer: false when the ring is full.</summary>
    public bool TryEnqueue(in T item)
    {
        var tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length)
        {
            return false;
        }

        _items[tail & _mask] = item;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Consumer: the oldest item, left in the ring.</summary>
    public bool TryPeek(out T item)
    {
        var head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            item = default;
            return false;
        }

        item = _items[head & _mask];
        return true;
    }

    /// <summary>Consumer: drops the item that <see cref="TryPeek"/> returned.</summary>
    public void Dequeue()
    {
        var head = _head;

        // Clearing lets go of the references the item held (a released clip, for one).
        _items[head & _mask] = default;
        Volatile.Write(ref _head, head + 1);
    }
}
