/*
 * Checks how the store takes in loops of the old form, whose settings are a line of text in
 * settings.txt. OldLoop writes such a folder, and an ordinary LoadLoop converts it in place before
 * loading: settings.json replaces the text file, and the tracks become mono at the app's sample
 * rate. The tests cover a full conversion, one that was interrupted, damaged input, and the number
 * format of the old settings.
 */
using Kelvara.Platform.Storage;
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

public sealed class OldLoopConversionTests : IDisposable
{
    /// <summary>
    /// The rate is fixed because the expected lengths depend on it: a track at 22050 doubles its
    /// frames, one at 44100 keeps them.
    /// </summary>
    private readonly HeadlessApp _app = new(sampleRate: 44100);

    private LoopStore Store => _app.Main.LoopStore;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void An_old_loop_is_converted_on_its_first_load_and_then_loads_as_a_new_one()
    {
        var loop = OldLoop("old", "bpm:120;accent:4", ("0", 22050, 22050), ("1", 44100, 44100));
        var statuses = new List<string>();

        var task = StoreDriver.Start(_app, Store.LoadLoop(loop));
        while (!task.IsFinished)
        {
            // Taken before each frame; Distinct then folds the repeats, leaving the texts in the
            // order they first appeared.
            statuses.Add(Store.StatusMessage);
            _app.Frame();
            Thread.Sleep(1);
        }

        Assert.Equal(["Loading...", "Converting...", ""], statuses.Distinct());
        Assert.Equal("", Store.StatusMessage);
        var content = LoopFiles.Content(loop);
        // The old text holds only tempo and accent, so the pitch is written as 1 and TrackSettings
        // as null.
        Assert.Equal("{\"MetronomeBPM\":120.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":null}", File.ReadAllText(Path.Combine(content, "settings.json")));
        Assert.False(File.Exists(Path.Combine(content, "settings.txt")));
        Assert.Equal(["0.wav", "1.wav", "settings.json"], Directory.GetFiles(content).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(loop));

        var converted = WavDecoder.Decode(Path.Combine(content, "0.wav"), "0");
        Assert.Equal((44100, 44100, 1), (converted.Samples, converted.Frequency, converted.Channels));
        // One second at 22050 becomes 44100 samples of two bytes, and with the 44-byte header that
        // makes 88244.
        Assert.Equal(88244, new FileInfo(Path.Combine(content, "0.wav")).Length);
        Assert.Equal(44100, WavDecoder.Decode(Path.Combine(content, "1.wav"), "1").Samples);

        var entity = Store.GetLoadedLoop()!;
        Assert.Equal([0, 1], entity.LoadedAudioClips.Keys.Order());
        Assert.Null(entity.LoopSettings.TrackSettings);
        Assert.Equal(120f, entity.LoopSettings.MetronomeBPM);
    }

    [Fact]
    public void A_stereo_old_track_is_mixed_down_to_one_channel()
    {
        // The settings also try the accent first, a decimal comma and a closing semicolon. No
        // tracks are passed, since WriteTrack makes only mono ones.
        var loop = OldLoop("stereo", "accent:3;bpm:90,5;", []);
        var clip = new Kelvara.Engine.SampleClip("s", 11025, 2, 11025);
        // Interleaved: 11025 frames of 0.5 left and 0.3 right. Their mean is 0.4, and the
        // tolerance of 0.0001 leaves room for 16-bit rounding, whose step is about 0.00003.
        clip.SetData([.. Enumerable.Range(0, 22050).Select(i => i % 2 == 0 ? 0.5f : 0.3f)], 0);
        WavWriter.SaveWav(Path.Combine(LoopFiles.Content(loop), "0"), clip);

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        var track = Store.GetLoadedLoop()!.LoadedAudioClips[0];
        Assert.Equal((44100, 1), (track.Samples, track.Channels));
        var samples = new float[44100];
        track.GetData(samples, 0);
        Assert.All(samples, s => Assert.InRange(s, 0.3999f, 0.4001f));
        Assert.Equal(90.5f, Store.GetLoadedLoop()!.LoopSettings.MetronomeBPM);
    }

    /// <summary>
    /// In turn: accent missing, tempo missing, a key without a value, a key given twice, two
    /// separators in a number, no number, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("bpm:120")]
    [InlineData("accent:4")]
    [InlineData("bpm:120;accent")]
    [InlineData("bpm:120;accent:4;bpm:90")]
    [InlineData("bpm:1,200.5;accent:4")]
    [InlineData("bpm:fast;accent:4")]
    [InlineData("")]
    public void A_damaged_old_settings_file_ends_the_load_with_a_status_and_touches_nothing(string settings)
    {
        var loop = OldLoop("bad", settings, ("0", 22050, 22050));
        var before = File.ReadAllBytes(Path.Combine(LoopFiles.Content(loop), "0.wav"));

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.False(Store.IsLoading);
        Assert.StartsWith("Couldn't convert the old loop: ", Store.StatusMessage, StringComparison.Ordinal);
        Assert.Null(Store.GetLoadedLoop());
        Assert.True(File.Exists(Path.Combine(LoopFiles.Content(loop), "settings.txt")));
        Assert.False(File.Exists(Path.Combine(LoopFiles.Content(loop), "settings.json")));
        // The track is at another rate than the app, so unchanged bytes show that the settings are
        // checked before any track is rewritten.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(LoopFiles.Content(loop), "0.wav")));
    }

    [Fact]
    public void A_conversion_cut_short_runs_again_whole_on_the_next_load()
    {
        // As a kill after the settings and the first track were converted leaves it.
        var loop = OldLoop("half", "bpm:100;accent:4", ("0", 44100, 44100), ("1", 22050, 22050));
        // Both settings files now exist, and the remaining settings.txt has the load convert
        // again. Track 0 is already at 44100 and must not be stretched twice; track 1 still has to
        // go from 22050 to 44100 frames.
        File.WriteAllText(Path.Combine(LoopFiles.Content(loop), "settings.json"), "{\"MetronomeBPM\":100.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":null}");

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        var clips = Store.GetLoadedLoop()!.LoadedAudioClips;
        Assert.Equal((44100, 44100), (clips[0].Samples, clips[0].Frequency));
        Assert.Equal((44100, 44100), (clips[1].Samples, clips[1].Frequency));
    }

    [Fact]
    public void An_old_track_that_fails_to_decode_is_left_as_it_is_and_reported()
    {
        var loop = OldLoop("broken", "bpm:100;accent:4", ("0", 22050, 22050));
        File.WriteAllText(Path.Combine(LoopFiles.Content(loop), "1.wav"), "not audio");

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.Equal([0], Store.GetLoadedLoop()!.LoadedAudioClips.Keys);
        Assert.Equal(44100, Store.GetLoadedLoop()!.LoadedAudioClips[0].Samples);
        Assert.StartsWith("Loaded without 1.wav: ", Store.StatusMessage, StringComparison.Ordinal);
        // The file is kept byte for byte, so a failed track is not lost to the conversion.
        Assert.Equal("not audio", File.ReadAllText(Path.Combine(LoopFiles.Content(loop), "1.wav")));
    }

    [Theory]
    [InlineData("120,5", 120.5f)]
    [InlineData("120.5", 120.5f)]
    [InlineData(" 90 ", 90f)]
    [InlineData("-3,25", -3.25f)]
    [InlineData("4", 4f)]
    public void Old_numbers_take_a_comma_or_a_point_as_the_decimal_mark(string text, float expected)
        => Assert.Equal(expected, OldLoopSettings.ReadDecimal(text));

    /// <summary>
    /// With two separators it is unclear which one is the decimal mark, so the text is refused
    /// rather than guessed at; exponents and empty text are refused as well.
    /// </summary>
    [Theory]
    [InlineData("1,200.5")]
    [InlineData("1.200,5")]
    [InlineData("1,2,3")]
    [InlineData("")]
    [InlineData("1e3")]
    public void Old_numbers_with_more_than_one_separator_or_other_forms_are_refused(string text)
        => Assert.Throws<FormatException>(() => OldLoopSettings.ReadDecimal(text));

    /// <summary>
    /// Writes a loop with settings.txt and no settings.json, and returns its full path for
    /// LoadLoop. The content folder has to be made first, as writing the settings does not create
    /// it.
    /// </summary>
    private string OldLoop(string name, string settings, params (string Name, int Frames, int Rate)[] tracks)
    {
        var loop = Path.Combine(Store.GetKelvaraPath(), name);
        Directory.CreateDirectory(LoopFiles.Content(loop));
        File.WriteAllText(Path.Combine(LoopFiles.Content(loop), "settings.txt"), settings);
        foreach (var (track, frames, rate) in tracks)
        {
            LoopFiles.WriteTrack(loop, track, frames, rate);
        }

        return loop;
    }
}
