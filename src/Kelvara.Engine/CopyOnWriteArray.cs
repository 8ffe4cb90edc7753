using System.Diagnostics.CodeAnalysis;

namespace Kelvara.Engine;

/// <summary>
/// A list that the main thread changes by publishing a new array and the audio thread reads without
/// a lock. The lock only orders writers against each other.
/// </summary>
internal sealed class CopyOnWriteArray<T>
    where T : class
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Only the main thread's writers take it; the audio thread reads the published array")]
    private readonly Lock _lock = new();
    private T[] _items = [];

    public T[] Items => Volatile.Read(ref _items);

    public void Add(T item)
    {
        ThreadSafety.EnsureNotAudioThread();
        lock (_lock)
        {
            Volatile.Write(ref _items, [.. _items, item]);
        }
    }

    public void Remove(T item)
    {
        ThreadSafety.EnsureNotAudioThread();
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
