using System.Diagnostics.CodeAnalysis;

namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// Layouts by key, bounded: when the newer generation is full it becomes the older one and the oldest
/// is dropped. A hit in the older generation moves up, so text drawn every frame stays.
/// </summary>
public sealed class TextLayoutCache(int capacity)
{
    private Dictionary<TextLayoutKey, TextLayout> _newer = [];
    private Dictionary<TextLayoutKey, TextLayout> _older = [];

    public int Count => _newer.Count + _older.Count;

    public bool TryGet(in TextLayoutKey key, [MaybeNullWhen(false)] out TextLayout layout)
    {
        if (_newer.TryGetValue(key, out layout))
        {
            return true;
        }

        if (_older.Remove(key, out layout))
        {
            Add(key, layout);
            return true;
        }

        return false;
    }

    public void Add(in TextLayoutKey key, TextLayout layout)
    {
        if (_newer.Count >= capacity)
        {
            (_older, _newer) = (_newer, _older);
            _newer.Clear();
        }

        _newer[key] = layout;
    }
}
