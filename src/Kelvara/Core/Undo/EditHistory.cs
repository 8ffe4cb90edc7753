namespace Kelvara.Core.Undo;

/// <summary>
/// The edits that can be undone and redone, within a bound on the memory their copies take: the
/// oldest go first, and an edit larger than the whole bound is not kept at all.
/// </summary>
public sealed class EditHistory(long boundBytes = EditHistory.DEFAULT_BOUND_BYTES)
{
    /// <summary>Room for minutes of six-track audio, and little beside a desktop's memory.</summary>
    public const long DEFAULT_BOUND_BYTES = 256L * 1024 * 1024;

    // Both end with the entry nearest the present: the latest edit, and the next one to redo.
    private readonly List<LoopEdit> _undo = [];
    private readonly List<LoopEdit> _redo = [];

    public long BoundBytes { get; } = boundBytes;

    /// <summary>What the kept copies take, undo and redo together.</summary>
    public long Bytes { get; private set; }

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    /// <summary>What an undo would undo now, or an empty text when there is nothing.</summary>
    public string UndoDescription => _undo.Count > 0 ? _undo[^1].Description : "";

    /// <summary>What a redo would redo now, or an empty text when there is nothing.</summary>
    public string RedoDescription => _redo.Count > 0 ? _redo[^1].Description : "";

    /// <summary>Keeps the state before a new edit; what could be redone is gone.</summary>
    public void Keep(LoopEdit before)
    {
        _redo.Clear();
        _undo.Add(before);
        Trim();
    }

    /// <summary>Puts back the latest edit's previous state through <paramref name="apply"/>, which returns the state it replaced.</summary>
    public bool Undo(Func<LoopEdit, LoopEdit> apply) => Move(_undo, _redo, apply);

    public bool Redo(Func<LoopEdit, LoopEdit> apply) => Move(_redo, _undo, apply);

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
        Bytes = 0;
    }

    private bool Move(List<LoopEdit> from, List<LoopEdit> to, Func<LoopEdit, LoopEdit> apply)
    {
        if (from.Count == 0)
        {
            return false;
        }

        var edit = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(apply(edit));
        Trim();
        return true;
    }

    private void Trim()
    {
        Bytes = Sum(_undo) + Sum(_redo);
        while (Bytes > BoundBytes && _undo.Count + _redo.Count > 0)
        {
            // Redo entries lie after every undo entry in time, the first of them farthest off.
            var list = _undo.Count > 0 ? _undo : _redo;
            Bytes -= list[0].Bytes;
            list.RemoveAt(0);
        }
    }

    private static long Sum(List<LoopEdit> edits)
    {
        long bytes = 0;
        foreach (var edit in edits)
        {
            bytes += edit.Bytes;
        }

        return bytes;
    }
}
