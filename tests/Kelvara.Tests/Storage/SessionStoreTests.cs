/*
 * Drives saving, listing, loading and sharing of recorded sessions through a headless app, and
 * checks the files on disk, the status texts and the loaded track. A store call returns a routine
 * that advances only as frames run, so Save and StoreDriver.RunToEnd start it and run frames until
 * it ends; the outcome is then read from StatusMessage, where an empty text means success. Session
 * builds a track with a known sine, and Pcm and ReadPcm give the expected and the written 16-bit
 * samples to compare. Several tests count the files in the sessions folder, so it has to be empty
 * when a test starts.
 */
using System.Buffers.Binary;
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Storage;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Storage;

public sealed class SessionStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so no app, store or loaded track is carried
    /// from one case to the next.
    /// </summary>
    private readonly HeadlessApp _app = new();

    public void Dispose() => _app.Dispose();

    private SessionStore Store => _app.Main.SessionStore;
    private string Folder => Path.Combine(Store.GetKelvaraPath(), "Sessions");

    /// <summary>
    /// Each space becomes its own underscore, the trailing one too: "a  b " gives "a__b_.wav". The
    /// extension is appended, never swapped in, so "take.1" keeps its ".1".
    /// </summary>
    [Theory]
    [InlineData("my song", "my_song.wav")]
    [InlineData("", ".wav")]
    [InlineData("a  b ", "a__b_.wav")]
    [InlineData("take.1", "take.1.wav")]
    public void A_session_is_saved_as_its_name_with_underscores_for_spaces(string name, string file)
    {
        var session = Session(4800);

        Assert.Equal("", Save(session, name));

        var path = Path.Combine(Folder, file);
        Assert.Equal([file], Store.GetSessionNames().Select(static f => f.Name));
        // The expected values come from WavWriter.ToPcm16 itself, so this proves that the samples
        // arrive complete and in order; the rounding is pinned by number in WavWriterTests.
        Assert.Equal(Pcm(session.Clip!), ReadPcm(path));
    }

    [Fact]
    public void A_name_is_taken_only_by_a_file_of_exactly_that_name()
    {
        Assert.Equal("", Save(Session(4800), "my song"));
        var before = File.ReadAllBytes(Path.Combine(Folder, "my_song.wav"));

        // Both names lead to my_song.wav. The clip offered is twice as long as the saved one, so
        // an overwrite would show in the bytes compared below.
        Assert.Equal(SessionStore.NAME_TAKEN, Save(Session(9600), "my song"));
        Assert.Equal(SessionStore.NAME_TAKEN, Save(Session(9600), "my_song"));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Folder, "my_song.wav")));

        // Case counts as a difference, so both files must exist side by side; this needs a file
        // system that tells case apart. In ordinal order "M" comes before "m".
        Assert.Equal("", Save(Session(9600), "My song"));
        Assert.Equal(["My_song.wav", "my_song.wav"], Store.GetSessionNames().Select(static f => f.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("../../escape")]
    [InlineData("sub/name")]
    [InlineData("sub\\name")]
    [InlineData("/tmp/abs")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("nul\0char")]
    public void A_name_that_would_leave_the_sessions_folder_is_not_allowed_and_nothing_is_written(string name)
    {
        var root = Store.GetKelvaraPath();
        var before = Directory.GetFiles(root, "*", SearchOption.AllDirectories);

        Assert.Equal(SessionStore.NAME_NOT_ALLOWED, Save(Session(4800), name));

        Assert.Equal(before, Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        // The listing above covers only the root. From Sessions, "../escape" would land in the
        // root and be listed, but "../../escape" would land beside the root, so that place is
        // checked on its own.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(root)!, "escape.wav")));
    }

    [Fact]
    public void Without_a_session_track_or_its_clip_nothing_is_saved()
    {
        // A null track and a track without a clip are refused with the same status.
        Assert.Equal(SessionStore.NO_SESSION, Save(null, "none"));
        Assert.Equal(SessionStore.NO_SESSION, Save(_app.Main.GetNewTrack(), "empty"));
        Assert.Empty(Store.GetSessionNames());
    }

    [Fact]
    public void Saving_while_the_stop_still_processes_writes_no_empty_file()
    {
        var sessions = _app.Main.SessionRecorder;
        sessions.StartRecordingSessionInXSeconds(0);
        _app.Run(1);
        sessions.StopRecordingSession();
        Assert.Equal(SessionRecorder.PROCESSING_MESSAGE, sessions.StatusMessage);

        // Between the stop and the end of processing the track has nothing to save yet. The
        // refused save must not use up the name either, since "early" is saved again below.
        Assert.Equal(SessionStore.NO_SESSION, Save(sessions.LastSessionTrack, "early"));
        Assert.Empty(Store.GetSessionNames());

        _app.Run(0.2);
        Assert.Equal(SessionRecorder.IDLE_MESSAGE, sessions.StatusMessage);
        Assert.Equal("", Save(sessions.LastSessionTrack, "early"));
        Assert.Equal(sessions.LastSessionTrack!.GetNumberOfSamples(), ReadPcm(Path.Combine(Folder, "early.wav")).Length);
    }

    [Fact]
    public void The_bar_reads_Saving_for_a_frame_and_then_nothing()
    {
        // Start is used instead of RunToEnd because the state before the first frame matters: the
        // status is already set, but no file is there until a frame has run.
        var task = StoreDriver.Start(_app, Store.SaveSession(Session(4800), "take"));
        Assert.Equal(SessionStore.SAVING, Store.StatusMessage);
        Assert.Empty(Store.GetSessionNames());

        _app.Frame();

        Assert.True(task.IsFinished);
        Assert.Equal("", Store.StatusMessage);
        Assert.Single(Store.GetSessionNames());
    }

    [Fact]
    public void A_load_replaces_the_playback_clip_and_its_waveform_and_does_not_play()
    {
        Save(Session(4800, 0.25f), "first");
        Save(Session(9600, -0.5f), "second");
        var files = Store.GetSessionNames().OrderBy(static f => f.Name, StringComparer.Ordinal).ToArray();
        // The track is fetched once and kept, so both loads must put their clip into this same
        // track.
        var track = Store.LoadedSession!;

        StoreDriver.RunToEnd(_app, Store.LoadSession(files[0]));
        var first = track.Clip;
        Assert.Equal(4800, track.GetNumberOfSamples());

        StoreDriver.RunToEnd(_app, Store.LoadSession(files[1]));

        Assert.False(Store.IsLoading);
        Assert.Equal("", Store.StatusMessage);
        Assert.NotSame(first, track.Clip);
        // The replaced clip is only required to be released after one more frame.
        _app.Frame();
        Assert.True(first!.IsReleased);
        Assert.Equal(9600, track.GetNumberOfSamples());
        var samples = new float[9600];
        track.Clip!.GetData(samples, 0);
        // Going through 16 bits costs some precision, so a sample may differ by two steps, about
        // 0.00006. The negative amplitude also tells this clip from the first.
        Assert.Equal(Signal(9600, -0.5f), samples, static (a, b) => Math.Abs(a - b) <= 2f / 32767);
        Assert.False(track.IsPlaying);
        Assert.False(track.Loop);
    }

    /// <summary>A session file from another tool plays at its own pitch and length.</summary>
    [Theory]
    [InlineData(44100, 2)]
    [InlineData(16000, 1)]
    [InlineData(96000, 1)]
    public void A_session_file_at_another_rate_loads_at_the_output_rate_as_long_as_it_was(int rate, int channels)
    {
        // As many frames as the rate make exactly one second, so each case must load as 48000
        // samples. At 44100 with two channels, 88200 interleaved values become 48000 in one
        // channel.
        var clip = new SampleClip("s", rate, channels, rate);
        clip.SetData([.. Enumerable.Range(0, rate * channels).Select(static i => MathF.Sin(i * 0.01f) * 0.5f)], 0);
        // Written past the store, as a foreign file would be. SaveWav creates missing folders, so
        // no session has to be saved first.
        WavWriter.SaveWav(Path.Combine(Folder, "other.wav"), clip);

        StoreDriver.RunToEnd(_app, Store.LoadSession(Store.GetSessionNames().Single()));

        var loaded = Store.LoadedSession!.Clip!;
        Assert.Equal((48000, 1, 48000), (loaded.Samples, loaded.Channels, loaded.Frequency));
    }

    [Fact]
    public void A_file_that_is_not_a_wav_is_listed_and_its_load_fails_with_the_reason_and_no_clip()
    {
        Save(Session(4800), "good");
        // A good session is loaded first, so that the missing audio at the end proves the failed
        // load dropped the earlier clip.
        StoreDriver.RunToEnd(_app, Store.LoadSession(Store.GetSessionNames().Single()));
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "not a sound");

        var notes = Store.GetSessionNames().Single(static f => f.Name == "notes.txt");
        StoreDriver.RunToEnd(_app, Store.LoadSession(notes));

        Assert.StartsWith("Couldn't Load file. Error: ", Store.StatusMessage);
        Assert.False(Store.IsLoading);
        Assert.False(Store.LoadedSession!.HasAudio);
    }

    [Fact]
    public void A_file_gone_before_its_load_leaves_the_loaded_session_as_it_was()
    {
        Save(Session(4800), "kept");
        Save(Session(4800), "gone");
        StoreDriver.RunToEnd(_app, Store.LoadSession(Store.GetSessionNames().Single(static f => f.Name == "kept.wav")));
        var clip = Store.LoadedSession!.Clip;
        // The entry is taken from the list before the file is removed, so it names a path that no
        // longer exists. Unlike a file that fails to decode, a missing one must leave the current
        // clip in place.
        var gone = Store.GetSessionNames().Single(static f => f.Name == "gone.wav");
        Store.RemoveSession(gone);

        StoreDriver.RunToEnd(_app, Store.LoadSession(gone));

        Assert.Equal(SessionStore.FILE_MISSING, Store.StatusMessage);
        Assert.False(Store.IsLoading);
        Assert.Same(clip, Store.LoadedSession.Clip);
        Assert.Equal(["kept.wav"], Store.GetSessionNames().Select(static f => f.Name));
    }

    [Fact]
    public void Sharing_copies_the_file_uri_and_opens_the_folder_and_the_bar_says_so()
    {
        Save(Session(4800), "my song");
        var file = Store.GetSessionNames().Single();
        var menu = _app.Main.MenuView;

        menu.ExportFile(file);

        Assert.Equal(new Uri(file.FullName).AbsoluteUri, _app.Platform.Services.Clipboard);
        Assert.Equal([new Uri(Folder).AbsoluteUri], _app.Platform.Services.OpenedUrls);
        Assert.Equal(MenuView.LINK_COPIED, menu.StatusMessage);

        Store.RemoveSession(file);
        // Emptied so that a link copied by the second export would show; otherwise the first link
        // would still be there.
        _app.Platform.Services.Clipboard = "";
        menu.ExportFile(file);
        Assert.Equal(SessionStore.FILE_MISSING, menu.StatusMessage);
        Assert.Equal("", _app.Platform.Services.Clipboard);
    }

    [Fact]
    public void A_folder_with_spaces_and_hashes_opens_as_an_escaped_link()
    {
        // ShareExport is called directly on a path that is never created, so only the building of
        // the links is tested. An unescaped "#" would start a fragment and cut the path short.
        var services = new HeadlessServices();
        var folder = Path.Combine(Path.GetTempPath(), "a b#c");
        new ShareExport(services, new MemoryLog()).Share(new FileInfo(Path.Combine(folder, "x y.wav")));

        // Built by hand and not with Uri, as a separate check of the escaping. The path's own
        // leading slash gives the third slash after "file:".
        Assert.Equal("file://" + Path.Combine(folder, "x y.wav").Replace(" ", "%20").Replace("#", "%23"), services.Clipboard);
        Assert.Equal([new Uri(folder).AbsoluteUri], services.OpenedUrls);
        Assert.Contains("%20", services.OpenedUrls[0], StringComparison.Ordinal);
        Assert.Contains("%23", services.OpenedUrls[0], StringComparison.Ordinal);
    }

    /// <summary>The copied link, read back as a file link, names the very file that was shared.</summary>
    [Theory]
    [InlineData("song #1", "song_%231.wav")]
    [InlineData("why?", "why%3F.wav")]
    [InlineData("100%", "100%25.wav")]
    [InlineData("a%20b", "a%2520b.wav")]
    [InlineData("çà et là", "%C3%A7%C3%A0_et_l%C3%A0.wav")]
    public void The_copied_link_escapes_every_character_a_file_link_reserves(string name, string escapedFile)
    {
        // Saving replaces spaces before the link is made, so "song #1" becomes song_#1.wav and
        // then song_%231.wav. A percent sign in the name must itself be escaped: "a%20b" copied as
        // it stands would read back as "a b".
        Save(Session(4800), name);
        var file = Store.GetSessionNames().Single();

        _app.Main.MenuView.ExportFile(file);

        var link = _app.Platform.Services.Clipboard;
        Assert.EndsWith("/Sessions/" + escapedFile, link, StringComparison.Ordinal);
        var parsed = new Uri(link);
        Assert.True(parsed.IsFile);
        Assert.Equal(file.FullName, parsed.LocalPath);
    }

    /// <summary>
    /// Runs the save to its end and returns the resulting status, empty on success. Callers that
    /// ignore the result rely on later checks to notice a failed save.
    /// </summary>
    private string Save(Track? session, string name)
    {
        StoreDriver.RunToEnd(_app, Store.SaveSession(session, name));
        return Store.StatusMessage;
    }

    /// <summary>
    /// One channel at the platform's rate, so the frame count is also the number of values in the
    /// clip.
    /// </summary>
    private Track Session(int frames, float value = 0.5f)
    {
        var track = _app.Main.GetNewTrack();
        track.Clip = new SampleClip("SessionClip", frames, 1, _app.Platform.SampleRate);
        track.Clip.SetData(Signal(frames, value), 0);
        return track;
    }

    /// <summary>
    /// Starts at zero and repeats about every 628 samples, so shifted or missing samples change the
    /// values.
    /// </summary>
    private static float[] Signal(int frames, float amplitude) => [.. Enumerable.Range(0, frames).Select(i => amplitude * MathF.Sin(i * 0.01f))];

    /// <summary>
    /// Samples counts per channel, so this buffer holds the whole clip only when it has one
    /// channel, as those from Session do.
    /// </summary>
    private static short[] Pcm(SampleClip clip)
    {
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        return [.. samples.Select(WavWriter.ToPcm16)];
    }

    /// <summary>
    /// Takes everything after the fixed-size header as 16-bit samples: 4800 samples in one channel
    /// are 9600 bytes, read back as 4800 values.
    /// </summary>
    private static short[] ReadPcm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        var values = new short[(bytes.Length - WavWriter.HEADER_BYTES) / 2];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavWriter.HEADER_BYTES + (2 * i)));
        }

        return values;
    }
}
