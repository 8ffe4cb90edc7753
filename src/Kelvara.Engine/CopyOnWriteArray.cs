namespace Kelvara.Engine;

/// <summary>
/// A list that the main thread changes by publishing a new array and the audio thread reads without
/// a lock. The lock only orders writers against each other.
/// </summary>
internal sealed class CopyOnWriteArray<T>
    where T : class
{
    private readonly Lock _lock = new();
    private T[] _items = [];

    public T[] Items => Volatile.Read(ref _items);

    public void Add(T item)
    {
        lock (_lock)
        {
            Volatile.Write(ref _items, [.. _items, item]);
        }
    }

    public void Remove(T item)
    {
        lock (_lock)
        {
            var index = Array.IndexOf(_items, item);
            if (index >= 0)
            {
                Volatile.Write(ref _items, [.. _items.AsSpan(0, index), .. _items.AsSpan(index + 1)]);
            }
        }
    }
}
