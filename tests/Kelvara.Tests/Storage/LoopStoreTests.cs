/*
 * Drives the loop store through a headless app and checks what saving, overwriting, loading and
 * removing leave on disk, in memory and in the status text. The first three are stepped tasks:
 * StoreDriver starts one and each Frame moves it on, so a test can look at the state between
 * steps, disturb it, or run it to its end. Loops to be loaded are mostly written by LoopFiles,
 * past the store, and then damaged or edited. xUnit makes a new instance for each test, so no
 * loop, volume or status carries over through the app.
 */
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

public sealed class LoopStoreTests : IDisposable
{
    private readonly HeadlessApp _app = new();

    private LoopStore Store => _app.Main.LoopStore;
    private string Root => Store.GetKelvaraPath();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_save_writes_one_track_per_frame_and_the_settings_last()
    {
        _app.GiveClip(_app.Tracks[0], 4800);
        _app.GiveClip(_app.Tracks[3], 9600);
        var content = Path.Combine(Root, "Name", "0");

        StoreDriver.Start(_app, Store.SaveLoop(_app.Loop, "Name"));
        Assert.Equal("Saving...", Store.StatusMessage);
        // Two of the six slots hold a clip, yet the save is still running after six frames and
        // ends on the seventh, so empty slots take their turn too. A change in the number of steps
        // has to be followed in this bound.
        for (var frame = 1; frame < 7; frame++)
        {
            _app.Frame();
            Assert.Equal("Saving...", Store.StatusMessage);
            // A half-written loop must not be offered for loading, so the name may appear only
            // once the settings are in.
            Assert.DoesNotContain(Store.GetSavedNames(), d => d.Name == "Name");
        }

        _app.Frame();
        Assert.Equal("Saved", Store.StatusMessage);
        Assert.Equal(["0.wav", "3.wav", "settings.json"], Directory.GetFiles(content).Select(Path.GetFileName).Order());
        // A 44-byte header and 9600 samples of two bytes each, 19244 bytes in all.
        Assert.Equal(44 + (2 * 9600), new FileInfo(Path.Combine(content, "3.wav")).Length);
        var settings = SettingsJsonReader.Read(File.ReadAllText(Path.Combine(content, "settings.json")));
        // The array keeps all six places, with null for a slot without a clip, so that a position
        // in it is the slot number.
        Assert.Equal([0, null, null, 3, null, null], settings.TrackSettings!.Select(t => t?.Id));
        Assert.Contains(Store.GetSavedNames(), d => d.Name == "Name" && d.FullName == Path.Combine(Root, "Name"));
    }

    [Fact]
    public void A_save_touches_nothing_that_plays_and_stores_each_tracks_own_volume()
    {
        _app.GiveClip(_app.Tracks[1], 4800);
        _app.Loop.SetVolume(0.5f);
        // The track's volume differs from the master's, so a save that stored the master value
        // (0.5) or the product of the two (0.45) would show in the settings text.
        _app.Tracks[1].Volume = 0.9f;
        _app.Tracks[1].SetUserReverbPresetBasedOnName("Cave");
        _app.Tracks[1].UserReverbLevel = -1200;

        var task = StoreDriver.Start(_app, Store.SaveLoop(_app.Loop, "v"));
        while (!task.IsFinished)
        {
            // Checked before every frame, since a volume changed for a moment during the save
            // would be heard even if it were put back at the end.
            Assert.Equal((0.5f, 0.9f), (_app.Loop.GetVolume(), _app.Tracks[1].Volume));
            _app.Frame();
        }

        Assert.Equal((0.5f, 0.9f), (_app.Loop.GetVolume(), _app.Tracks[1].Volume));
        var text = File.ReadAllText(Path.Combine(Root, "v", "0", "settings.json"));
        // 0.9f is not exactly 0.9: widened to a double and written with 15 digits it reads
        // 0.899999976158142. Whole numbers keep a ".0". The text is compared as it stands, so a
        // change in number format or member order fails here.
        Assert.Contains("{\"Id\":1,\"UserReverbPreset\":\"Cave\",\"ReverbLevel\":-1200.0,\"Volume\":0.899999976158142}", text, StringComparison.Ordinal);
        Assert.StartsWith("{\"MetronomeBPM\":120.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":[null,{", text, StringComparison.Ordinal);

        // Moved away from the saved value first, so that the 0.9 found at the end can only have
        // come from the file.
        _app.Tracks[1].Volume = 0.2f;
        StoreDriver.RunToEnd(_app, Store.LoadLoop(Path.Combine(Root, "v")));
        // LoadLoop only fills the entity; this call applies it to the tracks. The master volume
        // has no place in the settings, so it stays at 0.5.
        _app.Loop.LoadLoopEntity(Store.GetLoadedLoop()!);
        Assert.Equal((0.5f, 0.9f), (_app.Loop.GetVolume(), _app.Tracks[1].Volume));
    }

    [Fact]
    public void Sessions_and_the_staging_folder_are_never_listed()
    {
        foreach (var name in new[] { "a", "Sessions", ".incomplete", "sessions" })
        {
            Directory.CreateDirectory(Path.Combine(Root, name));
        }

        // Only the exact spelling "Sessions" is left out; "sessions" is an ordinary loop. The test
        // needs a file system that tells case apart, as otherwise the two names would be one
        // folder.
        Assert.Equal(["a", "sessions"], Store.GetSavedNames().Select(d => d.Name).Order());
    }

    [Fact]
    public void A_load_gives_the_clips_under_their_slot_numbers_and_the_settings()
    {
        var loop = Path.Combine(Root, "two");
        LoopFiles.WriteLoop(loop, 0, 2);

        // The first step only finds the folder; the files are decoded off the main thread at later frames.
        StoreDriver.Start(_app, Store.LoadLoop(loop));
        Assert.True(Store.IsLoading);
        Assert.Equal("Loading...", Store.StatusMessage);
        // The entity is already there while the load runs, but without clips, so a caller has to
        // wait for IsLoading to turn false before using it.
        Assert.Empty(Store.GetLoadedLoop()!.LoadedAudioClips);
        _app.Frame();
        Assert.Empty(Store.GetLoadedLoop()!.LoadedAudioClips);
        // The sleep gives the decoding off the main thread time to finish, and the frame limit
        // turns a load that never ends into a failed assert instead of a hung run.
        for (var frame = 0; frame < 20000 && Store.IsLoading; frame++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        var entity = Store.GetLoadedLoop()!;
        Assert.Equal([0, 2], entity.LoadedAudioClips.Keys.Order());
        // LoopFiles gives slot n a ramp of 100 + n frames, so 102 shows that slot 2 holds its own
        // file and not slot 0's, which has 100.
        Assert.Equal(102, entity.LoadedAudioClips[2].Samples);
        Assert.Equal("2", entity.LoadedAudioClips[2].Name);
        Assert.Equal(100f, entity.LoopSettings.MetronomeBPM);
        Assert.Equal(0.5f, entity.LoopSettings.TrackSettings![2]!.Volume);
        Assert.False(Store.IsLoading);
        Assert.Equal("", Store.StatusMessage);
    }

    [Fact]
    public void Loading_a_vanished_folder_says_so_and_keeps_the_previous_loop()
    {
        var loop = Path.Combine(Root, "one");
        LoopFiles.WriteLoop(loop, 1);
        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));
        var previous = Store.GetLoadedLoop();

        StoreDriver.RunToEnd(_app, Store.LoadLoop(Path.Combine(Root, "gone")));

        Assert.Equal("Directory does not exist", Store.StatusMessage);
        Assert.False(Store.IsLoading);
        // The same object, not an equal one: a missing folder ends the load before the loaded loop
        // is replaced.
        Assert.Same(previous, Store.GetLoadedLoop());
    }

    /// <summary>
    /// The last column separates two kinds of damage. Without usable settings there is no loop at
    /// all, while a bad track file costs only itself and slot 1 still loads. The status is compared
    /// by its beginning, so details after it may vary.
    /// </summary>
    [Theory]
    [InlineData("no content folder", "This loop has no content folder", false)]
    [InlineData("no settings", "This loop has no settings file", false)]
    [InlineData("unparsable settings", "This loop's settings are damaged", false)]
    [InlineData("oversized settings", "This loop's settings are damaged", false)]
    [InlineData("non-numeric track", "Loaded without drums.wav: its name is not a track number", true)]
    [InlineData("two files for one slot", "Loaded without 1.wav", true)]
    [InlineData("truncated header", "Loaded without 3.wav: the file ends inside its format chunk", true)]
    [InlineData("text as track", "Loaded without 4.wav: not a WAV file", true)]
    [InlineData("two content folders", "", true)]
    public void A_damaged_loop_folder_ends_the_load_with_a_status_text(string damage, string status, bool loadsTheRest)
    {
        var loop = Path.Combine(Root, "damaged");
        LoopFiles.WriteLoop(loop, 1);
        var content = LoopFiles.Content(loop);
        switch (damage)
        {
            case "no content folder":
                Directory.Delete(content, recursive: true);
                break;
            case "no settings":
                File.Delete(Path.Combine(content, "settings.json"));
                break;
            case "unparsable settings":
                File.WriteAllText(Path.Combine(content, "settings.json"), "{\"MetronomeBPM\":12");
                break;
            case "oversized settings":
                // Whole settings, padded with spaces to a byte past the cap: nothing but the size is wrong.
                var settings = Path.Combine(content, "settings.json");
                var whole = File.ReadAllText(settings);
                // The settings are plain ASCII, so the length in characters is also the length in
                // bytes, and the padded file comes to exactly MAX_SETTINGS_BYTES + 1.
                File.WriteAllText(settings, whole + new string(' ', LoopFolder.MAX_SETTINGS_BYTES + 1 - whole.Length));
                break;
            case "non-numeric track":
                LoopFiles.WriteTrack(loop, "drums", 10, 48000);
                break;
            case "two files for one slot":
                // Both names lead to slot 1. One clip stays under that key, and the expected text
                // is a prefix of either file name, so the test does not fix which of the two is
                // left out.
                File.Copy(Path.Combine(content, "1.wav"), Path.Combine(content, "1.wav.wav"));
                break;
            case "truncated header":
                LoopFiles.WriteTrack(loop, "3", 1000, 48000);
                using (var file = File.OpenWrite(Path.Combine(content, "3.wav")))
                {
                    // The RIFF header takes 12 bytes and the format chunk's own header 8, so its
                    // 16-byte body runs from byte 20 to 36. A cut at 30 falls inside it.
                    file.SetLength(30);
                }

                break;
            case "two content folders":
                Directory.CreateDirectory(Path.Combine(loop, "1"));
                // Folder "1" cannot be read as a loop, so the load passes only if it takes its
                // settings and tracks from "0".
                File.WriteAllText(Path.Combine(loop, "1", "settings.json"), "damaged");
                break;
            // Stands for "text as track"; a new row whose name has no case of its own would land
            // here too.
            default:
                File.WriteAllText(Path.Combine(content, "4.wav"), "bpm:120;accent:4");
                break;
        }

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.False(Store.IsLoading);
        Assert.StartsWith(status, Store.StatusMessage, StringComparison.Ordinal);
        var entity = Store.GetLoadedLoop();
        // The app has loaded nothing before, so a null entity means that this load gave no loop.
        Assert.Equal(loadsTheRest, entity is not null);
        if (entity is not null)
        {
            Assert.Equal([1], entity.LoadedAudioClips.Keys);
        }
    }

    // Each case: a member of settings.json written out of range, and the value the load gives; values
    // in range, and a member left out (0), are taken as they are.
    [Theory]
    [InlineData("MetronomeBPM", 1e9f, 999.9f)]
    [InlineData("MetronomeBPM", -120f, 1f)]
    [InlineData("MetronomeBPM", 0f, 0f)]
    [InlineData("MetronomeBPM", 90f, 90f)]
    [InlineData("MetronomeAccent", 40f, 16f)]
    [InlineData("MetronomeAccent", -3f, 1f)]
    [InlineData("Pitch", 40f, 1f)]
    [InlineData("Pitch", -2f, -1f)]
    [InlineData("Pitch", -0.5f, -0.5f)]
    [InlineData("Volume", 2f, 1f)]
    [InlineData("Volume", -1f, 0f)]
    [InlineData("ReverbLevel", 1e30f, 2000f)]
    [InlineData("ReverbLevel", -1e30f, -10000f)]
    public void A_loaded_value_out_of_range_is_held_to_its_range_with_a_log_line(string member, float written, float held)
    {
        var loop = Path.Combine(Root, "edited");
        LoopFiles.WriteLoop(loop, 1);
        var file = Path.Combine(LoopFiles.Content(loop), "settings.json");
        var settings = SettingsJsonReader.Read(File.ReadAllText(file));
        // The value is changed in the parsed settings and written back through the writer, which
        // leaves the file well formed: only the range is wrong.
        Set(settings, member, written);
        File.WriteAllText(file, SettingsJsonWriter.Write(settings));

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.Equal(held, Get(Store.GetLoadedLoop()!.LoopSettings, member));
        // A log line is expected exactly when the value was changed: a tempo of 1e9 becomes 999.9
        // and is logged, while 90 stays 90 without a line.
        Assert.Equal(held != written, _app.Platform.Log.Lines.Any(l => l.Contains($"give {member} ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_track_that_fails_to_decode_gets_no_clip_rather_than_the_one_before()
    {
        var loop = Path.Combine(Root, "holes");
        LoopFiles.WriteLoop(loop, 0, 1, 2, 3);
        // The bad file sits between good ones: if the clip of the previous step were carried over,
        // key 2 would appear with slot 1's 101 samples.
        File.WriteAllBytes(Path.Combine(LoopFiles.Content(loop), "2.wav"), new byte[60]);

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.Equal([0, 1, 3], Store.GetLoadedLoop()!.LoadedAudioClips.Keys.Order());
        Assert.StartsWith("Loaded without 2.wav: ", Store.StatusMessage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("text", "not a WAV file")]
    [InlineData("empty", "it is empty, or a pipe or a device rather than a file")]
    public void A_load_whose_every_track_fails_yields_no_loop_and_says_why(string content, string reason)
    {
        var bad = Path.Combine(Root, "bad");
        LoopFiles.WriteLoop(bad, 0, 3);
        foreach (var slot in new[] { "0", "3" })
        {
            File.WriteAllText(Path.Combine(LoopFiles.Content(bad), slot + ".wav"), content == "text" ? "bpm:120;accent:4" : "");
        }

        StoreDriver.RunToEnd(_app, Store.LoadLoop(bad));

        // One readable track would be enough for a partial loop; with none there is no entity,
        // though the settings file is sound.
        Assert.Null(Store.GetLoadedLoop());
        Assert.False(Store.IsLoading);
        // Both failed files are named, but the bracket opens with the reason for the first one.
        Assert.StartsWith("Couldn't load the loop: no track could be read: 0.wav, 3.wav (0.wav: " + reason, Store.StatusMessage, StringComparison.Ordinal);
    }

    /// <summary>Opening a named pipe waits for a writer that never comes: it is refused, and the next load works.</summary>
    [Fact]
    public void A_named_pipe_in_place_of_a_track_is_refused_and_a_later_load_works()
    {
        var loop = Path.Combine(Root, "piped");
        LoopFiles.WriteLoop(loop, 0, 1);
        var pipe = Path.Combine(LoopFiles.Content(loop), "1.wav");
        // The track's file has to go first, because mkfifo refuses a name that is taken.
        File.Delete(pipe);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            // ExitCode can be read only after the process has ended, and the pipe must exist
            // before the load starts.
            mkfifo.WaitForExit();
            Assert.True(mkfifo.ExitCode == 0, "mkfifo could not make the named pipe");
        }

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.Equal([0], Store.GetLoadedLoop()!.LoadedAudioClips.Keys);
        Assert.StartsWith("Loaded without 1.wav: it is empty, or a pipe or a device rather than a file", Store.StatusMessage, StringComparison.Ordinal);
        // A decode still blocked on the pipe would hold up this load, and the warning of the last
        // one must not remain in the status.
        var later = Path.Combine(Root, "later");
        LoopFiles.WriteLoop(later, 4);
        StoreDriver.RunToEnd(_app, Store.LoadLoop(later));
        Assert.Equal([4], Store.GetLoadedLoop()!.LoadedAudioClips.Keys);
        Assert.Equal("", Store.StatusMessage);
    }

    [Fact]
    public void A_failed_write_restores_the_master_volume_leaves_nothing_listed_and_says_so()
    {
        _app.GiveClip(_app.Tracks[0], 480);
        _app.GiveClip(_app.Tracks[1], 480);
        _app.Loop.SetVolume(0.25f);

        var task = StoreDriver.Start(_app, Store.SaveLoop(_app.Loop, "full"));
        // One frame in, the save has its staging folder but has not yet written 1.wav. A directory
        // is then put under that name, so creating the file fails; it must be there before the
        // save reaches slot 1.
        _app.Frame();

        // The next track file cannot be created, as on a full disk.
        Directory.CreateDirectory(Path.Combine(Root, ".incomplete", "new", "full", "0", "1.wav"));
        while (!task.IsFinished)
        {
            _app.Frame();
        }

        Assert.StartsWith("Couldn't save the loop: ", Store.StatusMessage, StringComparison.Ordinal);
        Assert.Equal(0.25f, _app.Loop.GetVolume());
        // Whatever the failed save leaves in the staging folder must not show up as a loop.
        Assert.Empty(Store.GetSavedNames());
        Assert.False(Directory.Exists(Path.Combine(Root, "full")));
    }

    [Fact]
    public void A_second_save_while_one_runs_is_ignored_and_the_first_ends_whole()
    {
        _app.GiveClip(_app.Tracks[0], 4800);
        _app.GiveClip(_app.Tracks[5], 4800);

        var first = StoreDriver.Start(_app, Store.SaveLoop(_app.Loop, "twice"));
        _app.Frame();
        _app.Frame();
        var second = StoreDriver.Start(_app, Store.SaveLoop(_app.Loop, "twice"));
        // Finished straight from Start, without a frame: the second save gives up at once rather
        // than waiting its turn. It has the same name, so any write of its own would go into the
        // first one's files.
        Assert.True(second.IsFinished);
        while (!first.IsFinished)
        {
            _app.Frame();
        }

        Assert.Equal("Saved", Store.StatusMessage);
        Assert.Equal(["0.wav", "5.wav", "settings.json"], Directory.GetFiles(Path.Combine(Root, "twice", "0")).Select(Path.GetFileName).Order());
        // A save under another name shows that the store accepts work again once the first has
        // ended.
        StoreDriver.RunToEnd(_app, Store.SaveLoop(_app.Loop, "after"));
        Assert.True(LoopFolder.IsWhole(new DirectoryInfo(Path.Combine(Root, "after"))));
    }

    [Fact]
    public void An_overwrite_keeps_the_old_loop_whole_until_the_new_one_is_in()
    {
        var loop = new DirectoryInfo(Path.Combine(Root, "Beat"));
        // Slots 0 to 2 do not overlap with slot 4 of the new loop, so any file carried over from
        // the old one shows in the final listing.
        LoopFiles.WriteLoop(loop.FullName, 0, 1, 2);
        _app.GiveClip(_app.Tracks[4], 2400);

        var task = StoreDriver.Start(_app, Store.OverwriteLoop(_app.Loop, loop));
        while (!task.IsFinished)
        {
            // Before each frame there must be exactly one loop, complete in itself: neither a gap
            // while the folders are exchanged nor old and new side by side.
            var listed = Assert.Single(Store.GetSavedNames());
            Assert.True(LoopFolder.IsWhole(listed));
            _app.Frame();
        }

        Assert.Equal("Saved", Store.StatusMessage);
        Assert.Equal(["4.wav", "settings.json"], Directory.GetFiles(LoopFiles.Content(loop.FullName)).Select(Path.GetFileName).Order());
        // The replaced loop is set aside under "old" at most for the length of the exchange and
        // must be gone at the end.
        Assert.False(Directory.Exists(Path.Combine(Root, ".incomplete", "old", "Beat")));
    }

    [Fact]
    public void An_overwrite_that_fails_leaves_the_old_loop_as_it_was()
    {
        var loop = new DirectoryInfo(Path.Combine(Root, "Beat"));
        LoopFiles.WriteLoop(loop.FullName, 0, 1);
        // ToArray reads the bytes now. A lazy query would read them only in the final assert and
        // compare the files with themselves.
        var before = Directory.GetFiles(LoopFiles.Content(loop.FullName)).Select(File.ReadAllBytes).ToArray();
        _app.GiveClip(_app.Tracks[0], 2400);
        _app.GiveClip(_app.Tracks[1], 2400);

        var task = StoreDriver.Start(_app, Store.OverwriteLoop(_app.Loop, loop));
        _app.Frame();
        // Blocks the second track in the staging folder, as in the failed save above; the loop's
        // own folder is not touched by the test.
        Directory.CreateDirectory(Path.Combine(Root, ".incomplete", "new", "Beat", "0", "1.wav"));
        while (!task.IsFinished)
        {
            _app.Frame();
        }

        Assert.StartsWith("Couldn't save the loop: ", Store.StatusMessage, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFiles(LoopFiles.Content(loop.FullName)).Select(File.ReadAllBytes).ToArray());
    }

    [Fact]
    public void Removing_a_loop_deletes_its_folder_and_everything_in_it()
    {
        var loop = Path.Combine(Root, "gone");
        LoopFiles.WriteLoop(loop, 0, 5);

        Store.RemoveTracks(loop);
        // The second call finds no folder and must pass without an exception or a status text.
        Store.RemoveTracks(loop);

        Assert.False(Directory.Exists(loop));
        Assert.Empty(Store.GetSavedNames());
        Assert.Equal("", Store.StatusMessage);
    }

    /// <summary>
    /// Reads slot 1, the only one the edited loop has. Names that are not listed fall through to
    /// ReverbLevel, here and in Set, so a row for a new member needs an arm in both.
    /// </summary>
    private static float Get(LoopStoreSettings settings, string member) => member switch
    {
        "MetronomeBPM" => settings.MetronomeBPM,
        "MetronomeAccent" => settings.MetronomeAccent,
        "Pitch" => settings.Pitch,
        "Volume" => settings.TrackSettings![1]!.Volume,
        _ => settings.TrackSettings![1]!.ReverbLevel,
    };

    private static void Set(LoopStoreSettings settings, string member, float value)
    {
        var track = settings.TrackSettings![1]!;
        switch (member)
        {
            case "MetronomeBPM":
                settings.MetronomeBPM = value;
                break;
            case "MetronomeAccent":
                settings.MetronomeAccent = value;
                break;
            case "Pitch":
                settings.Pitch = value;
                break;
            case "Volume":
                track.Volume = value;
                break;
            default:
                track.ReverbLevel = value;
                break;
        }
    }
}
