/*
 * Tests an undo history that is bounded by bytes rather than by a number of edits. Undo hands the
 * newest edit to a callback, and the edit the callback returns becomes the redo entry, counted
 * against the same bound. EditOf makes edits of a chosen size from a track of the headless
 * application.
 */
using Kelvara.Core.Undo;

namespace Kelvara.Tests.Core.Undo;

public class EditHistoryTests
{
    private const long MEGABYTE = 1024 * 1024;

    [Fact]
    public void Edits_past_the_memory_bound_drop_the_oldest_first()
    {
        using var app = new HeadlessApp(540, 960);
        var history = new EditHistory(10 * MEGABYTE);

        // Four edits of a 3 MB track each: the fourth pushes the first out.
        var edits = Enumerable.Range(0, 4).Select(i => EditOf(app, i, 3 * MEGABYTE)).ToList();
        edits.ForEach(history.Keep);

        Assert.Equal(3, history.UndoCount);
        Assert.Equal(9 * MEGABYTE, history.Bytes);
        var undone = new List<float>();
        while (history.Undo(edit => Record(undone, edit)))
        {
        }

        Assert.Equal([edits[3].Bpm, edits[2].Bpm, edits[1].Bpm], undone);
    }

    [Fact]
    public void The_bound_counts_what_redo_keeps_and_a_new_edit_forgets_it()
    {
        using var app = new HeadlessApp(540, 960);
        var history = new EditHistory(10 * MEGABYTE);
        history.Keep(EditOf(app, 0, 4 * MEGABYTE));
        history.Keep(EditOf(app, 1, 4 * MEGABYTE));

        // Undoing hands back a larger state than it took: the oldest undo entry makes room.
        Assert.True(history.Undo(_ => EditOf(app, 2, 7 * MEGABYTE)));
        // 8 MB were kept; undo takes 4 out and puts 7 in, and 4 + 7 exceeds 10, so the remaining
        // undo entry goes.
        Assert.Equal((0, 1), (history.UndoCount, history.RedoCount));
        Assert.Equal(7 * MEGABYTE, history.Bytes);

        history.Keep(EditOf(app, 3, MEGABYTE));
        Assert.Equal((1, 0), (history.UndoCount, history.RedoCount));
        Assert.Equal(MEGABYTE, history.Bytes);
        Assert.False(history.Redo(static edit => edit));
    }

    [Fact]
    public void An_edit_larger_than_the_whole_bound_is_not_kept()
    {
        using var app = new HeadlessApp(540, 960);
        var history = new EditHistory(2 * MEGABYTE);

        history.Keep(EditOf(app, 0, 3 * MEGABYTE));

        Assert.Equal((0, 0L), (history.UndoCount, history.Bytes));
    }

    private static LoopEdit Record(List<float> undone, LoopEdit edit)
    {
        undone.Add(edit.Bpm);
        // This becomes the redo entry; without tracks it brings no sample data into the bound
        // while the loop empties the undo side.
        return new LoopEdit([], edit.Bpm, edit.LoopCount);
    }

    /// <summary>An edit holding one track's copy of the given size; its tempo tells the edits apart.</summary>
    private static LoopEdit EditOf(HeadlessApp app, int number, long bytes)
    {
        var track = app.Tracks[0];
        // One channel of floats, so 3 MB is 786,432 frames. The clip must be in place before the
        // snapshot is taken.
        app.GiveClip(track, (int)(bytes / sizeof(float)));
        return new LoopEdit([(0, new TrackSnapshot(track))], 100 + number, 1);
    }
}
