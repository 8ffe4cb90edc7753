using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kelvara.Platform.Gui.Text;

/// <summary>
/// Layouts by key, bounded by the memory they hold rather than by their number, since one layout of a
/// long text outweighs thousands of short ones: when the newer generation holds
/// <paramref name="capacityBytes"/> it becomes the older one and the oldest is dropped. A hit in the
/// older generation moves up, so text drawn every frame stays.
/// </summary>
public sealed class TextLayoutCache(long capacityBytes)
{
    // What an entry costs besides its text and glyphs: the objects, the dictionary slot, the arrays' headers.
    private const int ENTRY_OVERHEAD_BYTES = 192;

    private Dictionary<TextLayoutKey, TextLayout> _newer = [];
    private Dictionary<TextLayoutKey, TextLayout> _older = [];
    private long _newerBytes;
    private long _olderBytes;

    public int Count => _newer.Count + _older.Count;

    /// <summary>What the cached layouts hold, as <see cref="Cost"/> counts it.</summary>
    public long Bytes => _newerBytes + _olderBytes;

    /// <summary>The memory an entry holds: its text, its glyphs and lines, and the objects around them.</summary>
    public static long Cost(in TextLayoutKey key, TextLayout layout)
        => ENTRY_OVERHEAD_BYTES + (2L * key.Text.Length)
            + ((long)layout.Glyphs.Length * Unsafe.SizeOf<PlacedGlyph>())
            + ((long)layout.Lines.Length * Unsafe.SizeOf<TextLine>());

    public bool TryGet(in TextLayoutKey key, [MaybeNullWhen(false)] out TextLayout layout)
    {
        if (_newer.TryGetValue(key, out layout))
        {
            return true;
        }

        if (_older.Remove(key, out layout))
        {
            _olderBytes -= Cost(key, layout);
            Add(key, layout);
            return true;
        }

        return false;
    }

    public void Add(in TextLayoutKey key, TextLayout layout)
    {
        if (_newerBytes >= capacityBytes)
        {
            (_older, _newer) = (_newer, _older);
            _olderBytes = _newerBytes;
            _newer.Clear();
            _newerBytes = 0;
        }

        if (_newer.Remove(key, out var replaced))
        {
            _newerBytes -= Cost(key, replaced);
        }

        _newer[key] = layout;
        _newerBytes += Cost(key, layout);
    }
}
