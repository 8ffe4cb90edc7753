/*
 * Checks that starting the app over a data directory with a leftover .incomplete folder finishes
 * or undoes the interrupted work. Each test first lays out the folder state on disk under a
 * temporary root and only then constructs HeadlessApp on that root, because the recovery happens
 * while the app starts. The result is read through the store's listing and from the disk.
 */
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

public sealed class LoopFolderStagingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvara-staging-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("old moved aside, new whole", true, true, true, false, "new")]
    [InlineData("old moved aside, new half written", true, true, false, false, "old")]
    [InlineData("old moved aside, no new yet", true, false, false, false, "old")]
    [InlineData("swap done, old not yet deleted", true, true, true, true, "placed")]
    [InlineData("new save interrupted", false, true, false, false, null)]
    [InlineData("new save whole but not moved in", false, true, true, false, null)]
    public void Start_up_finishes_an_interrupted_save_with_one_whole_loop(string state, bool hasOld, bool hasNew, bool newWhole, bool placed, string? expected)
    {
        Assert.NotNull(state);
        var staging = Path.Combine(_root, ".incomplete");
        if (hasOld)
        {
            // The three possible copies use different slots (old 0, new 1 and 2, placed 3), so the
            // track names found at the end tell which copy survived.
            LoopFiles.WriteLoop(Path.Combine(staging, "old", "Beat"), 0);
        }

        if (hasNew)
        {
            LoopFiles.WriteLoop(Path.Combine(staging, "new", "Beat"), 1, 2);
            if (!newWhole)
            {
                // Both tracks stay; the missing settings.json alone makes the copy half written,
                // since a save writes the settings last.
                File.Delete(Path.Combine(staging, "new", "Beat", "0", "settings.json"));
            }
        }

        if (placed)
        {
            LoopFiles.WriteLoop(Path.Combine(_root, "Beat"), 3);
        }

        using var app = new HeadlessApp(dataDirectory: _root);

        Assert.False(Directory.Exists(staging));
        var listed = app.Main.LoopStore.GetSavedNames();
        // With no old copy to fall back on, a staged save is dropped even when it is whole, so the
        // listing must be empty.
        if (expected is null)
        {
            Assert.Empty(listed);
            return;
        }

        var loop = Assert.Single(listed);
        Assert.True(LoopFolder.IsWhole(loop));
        var tracks = Directory.GetFiles(LoopFiles.Content(loop.FullName), "*.wav").Select(Path.GetFileName).Order();
        Assert.Equal(expected switch { "new" => ["1.wav", "2.wav"], "old" => ["0.wav"], _ => ["3.wav"] }, tracks);
    }

    [Fact]
    public void A_deletion_cut_short_is_finished_at_start_up()
    {
        LoopFiles.WriteLoop(Path.Combine(_root, ".incomplete", "trash", "abc"), 0);
        LoopFiles.WriteLoop(Path.Combine(_root, "kept"), 0);

        using var app = new HeadlessApp(dataDirectory: _root);

        Assert.Equal(["kept"], app.Main.LoopStore.GetSavedNames().Select(d => d.Name));
        Assert.False(Directory.Exists(Path.Combine(_root, ".incomplete")));
    }
}
