/*
 * Checks where the loop store keeps and finds loops when the data directory carries the folder
 * name of one of three editions. Each test lays loop folders out under a temporary home of its
 * own, starts a HeadlessApp whose data directory lies in that home, and reads the outcome from the
 * store's path, its listing or the disk. The first edition's folder is the shared root; the other
 * folders are only searched for loops.
 */
namespace Kelvara.Tests.Storage;

public sealed class LoopEditionsTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kelvara-editions-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// The fourth row has two edition names in one path, and both become the first edition's. The
    /// last row differs only in case and stays as it is, so the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("com.brantwell.kelvara", "com.brantwell.kelvara")]
    [InlineData("com.brantwell.kelvara2", "com.brantwell.kelvara")]
    [InlineData("com.brantwell.kelvaravantor", "com.brantwell.kelvara")]
    [InlineData("data/com.brantwell.kelvara2/x/com.brantwell.kelvaravantor", "data/com.brantwell.kelvara/x/com.brantwell.kelvara")]
    [InlineData("Com.Brantwell.Kelvara2", "Com.Brantwell.Kelvara2")]
    public void Every_edition_keeps_its_loops_in_the_first_editions_folder(string dataDirectory, string loopRoot)
    {
        using var app = new HeadlessApp(dataDirectory: Path.Combine(_home, dataDirectory));

        Assert.Equal(Path.Combine(_home, loopRoot), app.Main.LoopStore.GetKelvaraPath());
        Assert.True(Directory.Exists(Path.Combine(_home, loopRoot)));
    }

    [Fact]
    public void The_second_edition_lists_the_root_then_its_own_folder_then_the_third_editions()
    {
        MakeLoops("com.brantwell.kelvara", "a", "Sessions");
        MakeLoops("com.brantwell.kelvara2", "b", "a");
        MakeLoops("com.brantwell.kelvaravantor", "c");

        using var app = new HeadlessApp(dataDirectory: Path.Combine(_home, "com.brantwell.kelvara2"));
        var listed = app.Main.LoopStore.GetSavedNames();

        // Sorted, because the order inside one folder is not promised. The two asserts that follow
        // check the order of the folders on the unsorted list, by its first and last entries.
        Assert.Equal(
            [Path.Combine("com.brantwell.kelvara", "a"), Path.Combine("com.brantwell.kelvara2", "a"), Path.Combine("com.brantwell.kelvara2", "b"), Path.Combine("com.brantwell.kelvaravantor", "c")],
            listed.Select(d => Path.GetRelativePath(_home, d.FullName)).Order(StringComparer.Ordinal));
        Assert.Equal("com.brantwell.kelvara", listed[0].Parent!.Name);
        Assert.Equal("com.brantwell.kelvaravantor", listed[^1].Parent!.Name);
    }

    [Fact]
    public void The_third_edition_lists_the_second_editions_folder_and_the_first_lists_only_its_own()
    {
        MakeLoops("com.brantwell.kelvara", "a");
        MakeLoops("com.brantwell.kelvara2", "b");
        MakeLoops("com.brantwell.kelvaravantor", "c");

        using var third = new HeadlessApp(dataDirectory: Path.Combine(_home, "com.brantwell.kelvaravantor"));
        // With one loop in each folder, the names give the search order: the root, the edition's
        // own folder, then the second edition's.
        Assert.Equal(["a", "c", "b"], third.Main.LoopStore.GetSavedNames().Select(d => d.Name));

        using var first = new HeadlessApp(dataDirectory: Path.Combine(_home, "com.brantwell.kelvara"));
        Assert.Equal(["a"], first.Main.LoopStore.GetSavedNames().Select(d => d.Name));
    }

    [Fact]
    public void A_loop_of_another_edition_loads_overwrites_and_deletes_where_it_is()
    {
        var loop = new DirectoryInfo(Path.Combine(_home, "com.brantwell.kelvara2", "theirs"));
        LoopFiles.WriteLoop(loop.FullName, 2);
        using var app = new HeadlessApp(dataDirectory: Path.Combine(_home, "com.brantwell.kelvaravantor"));
        var store = app.Main.LoopStore;

        // Single also checks that the loop is listed exactly once before it is loaded from the
        // other edition's folder.
        StoreDriver.RunToEnd(app, store.LoadLoop(store.GetSavedNames().Single().FullName));
        Assert.Equal([2], store.GetLoadedLoop()!.LoadedAudioClips.Keys);

        app.GiveClip(app.Tracks[5], 480);
        StoreDriver.RunToEnd(app, store.OverwriteLoop(app.Loop, loop));
        Assert.True(File.Exists(Path.Combine(loop.FullName, "0", "5.wav")));
        // An overwrite must not leave a copy under the root, or the loop would be listed twice.
        Assert.False(Directory.Exists(Path.Combine(store.GetKelvaraPath(), "theirs")));

        store.RemoveTracks(loop.FullName);
        Assert.False(loop.Exists);
        Assert.Empty(store.GetSavedNames());
    }

    private void MakeLoops(string dataDirectory, params string[] names)
    {
        foreach (var name in names)
        {
            // An empty content folder "0" is enough for the store to list a loop; no settings or
            // tracks are needed here.
            Directory.CreateDirectory(Path.Combine(_home, dataDirectory, name, "0"));
        }
    }
}
