namespace Kelvara.Desktop;

/// <summary>
/// Where a frame differs from the one on the screen. The two frames' commands are matched in order
/// (a common subsequence of equal commands); every pixel that no unmatched command touches is covered
/// by the same commands in the same order in both, so it comes out the same, and only the pixels of
/// unmatched commands need drawing again. Those are gathered into a few rectangles.
/// </summary>
internal sealed class FrameDamage
{
    // How far ahead a command that was added or dropped is looked for before two are taken as changed.
    private const int RESYNC_DISTANCE = 48;

    // Each rectangle is one more pass over the commands that touch it; past this, neighbours are merged.
    private const int MAX_RECTANGLES = 8;

    // Beyond this share of the target, drawing it whole costs no more than drawing its pieces.
    private const double WHOLE_TARGET_SHARE = 0.6;

    private readonly List<PixelRect> _rectangles = [];

    public IReadOnlyList<PixelRect> Rectangles => _rectangles;

    public bool IsEmpty => _rectangles.Count == 0;

    /// <summary>The whole target, as after a resize or when the screen's picture was lost.</summary>
    public void SetWhole(PixelRect target)
    {
        _rectangles.Clear();
        _rectangles.Add(target);
    }

    /// <summary>What drawing <paramref name="next"/> changes on a target that shows <paramref name="shown"/>.</summary>
    public void Compare(IReadOnlyList<RenderCommand> shown, IReadOnlyList<RenderCommand> next, PixelRect target)
    {
        _rectangles.Clear();
        int i = 0, j = 0;
        while (i < shown.Count && j < next.Count)
        {
            if (shown[i] == next[j])
            {
                i++;
                j++;
                continue;
            }

            var (dropped, added) = Resync(shown, i, next, j);
            for (var k = 0; k < dropped; k++)
            {
                Add(shown[i + k].Bounds);
            }

            for (var k = 0; k < added; k++)
            {
                Add(next[j + k].Bounds);
            }

            i += dropped;
            j += added;
        }

        for (; i < shown.Count; i++)
        {
            Add(shown[i].Bounds);
        }

        for (; j < next.Count; j++)
        {
            Add(next[j].Bounds);
        }

        Clip(target);
    }

    // The fewest commands to skip on either side until the two agree again; one of each when they are just different.
    private static (int Dropped, int Added) Resync(IReadOnlyList<RenderCommand> shown, int i, IReadOnlyList<RenderCommand> next, int j)
    {
        for (var k = 1; k <= RESYNC_DISTANCE; k++)
        {
            if (i + k < shown.Count && shown[i + k] == next[j])
            {
                return (k, 0);
            }

            if (j + k < next.Count && shown[i] == next[j + k])
            {
                return (0, k);
            }
        }

        return (1, 1);
    }

    private void Add(PixelRect rect)
    {
        if (rect.IsEmpty)
        {
            return;
        }

        // A rectangle that grew may now touch others it did not.
        for (var n = 0; n < _rectangles.Count; n++)
        {
            if (_rectangles[n].Touches(rect))
            {
                rect = rect.Union(_rectangles[n]);
                _rectangles.RemoveAt(n);
                n = -1;
            }
        }

        _rectangles.Add(rect);
        if (_rectangles.Count > MAX_RECTANGLES)
        {
            MergeCheapestPair();
        }
    }

    private void MergeCheapestPair()
    {
        int best1 = 0, best2 = 1;
        var bestGrowth = long.MaxValue;
        for (var a = 0; a < _rectangles.Count; a++)
        {
            for (var b = a + 1; b < _rectangles.Count; b++)
            {
                var growth = _rectangles[a].Union(_rectangles[b]).Area - _rectangles[a].Area - _rectangles[b].Area;
                if (growth < bestGrowth)
                {
                    (best1, best2, bestGrowth) = (a, b, growth);
                }
            }
        }

        var merged = _rectangles[best1].Union(_rectangles[best2]);
        _rectangles.RemoveAt(best2);
        _rectangles.RemoveAt(best1);
        Add(merged);
    }

    private void Clip(PixelRect target)
    {
        long area = 0;
        for (var n = _rectangles.Count - 1; n >= 0; n--)
        {
            var clipped = _rectangles[n].Intersect(target);
            if (clipped.IsEmpty)
            {
                _rectangles.RemoveAt(n);
                continue;
            }

            _rectangles[n] = clipped;
            area += clipped.Area;
        }

        if (area > target.Area * WHOLE_TARGET_SHARE)
        {
            SetWhole(target);
        }
    }
}
