/*
 * Plays a whole user session twice over one data directory: the first app records, sets and saves,
 * and a second app, started after the first is disposed, loads and saves again. The first app's
 * samples and settings are copied into an array while it lives, and the second app's tracks are
 * checked against that copy. Samples may differ by the file's rounding, but the two saved folders
 * must match byte for byte. The helpers click, type and then run frames, because a click shows its
 * effect only once frames have passed.
 */
using Kelvara.Audio;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// Record three tracks, save them from the save screen, start again, load them from the load screen
/// and save them again: the second save writes the very files of the first.
/// </summary>
public sealed class LoopRoundTripScenario : IDisposable
{
    // The writer rounds x × 32767 and the reader divides by 32767: at most half a step apart.
    private const float HALF_STEP = 0.5f / 32767 * 1.001f;

    /// <summary>
    /// Both apps get this directory, which is how the second one finds what the first one saved.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-roundtrip-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_saved_loop_comes_back_after_a_restart_sample_by_sample_with_its_settings()
    {
        (float[] Samples, float Volume, string Preset, float Level)[] saved;
        float bpm, accent;
        using (var app = new HeadlessApp(540, 960, dataDirectory: _directory))
        {
            // The last factor steps through −1, −2/3 … 1, so neighbouring samples differ widely
            // and a shift by one sample would show. The 0.9 keeps the peak below full scale.
            app.Platform.Microphone.Signal = [.. Enumerable.Range(0, 9973).Select(i => MathF.Sin(i * 0.37f) * 0.9f * ((i % 7) - 3) / 3f)];
            // The free recording goes first, into an empty loop; the overdubs then take their
            // length from it and stop by themselves.
            RecordFree(app, 0);
            Overdub(app, 2);
            Overdub(app, 5);
            // Each slot gets its own volume, preset and level, so settings loaded into the wrong
            // slot would show.
            Set(app.Tracks[0], 0.9f, "Bathroom", -300);
            Set(app.Tracks[2], 0.5f, "Cave", -1200);
            Set(app.Tracks[5], 0.25f, "Off", 0);
            Save(app, "trip");
            saved = [.. app.Tracks.Select(t => (Samples(t), t.Volume, t.UserReverbPreset, t.UserReverbLevel))];
            // Guards against an empty success: silent recordings would also come back equal.
            Assert.All([0, 2, 5], slot => Assert.Contains(saved[slot].Samples, x => Math.Abs(x) > 0.1f));
            Assert.Equal(["Bathroom", "Cave", "Off"], [saved[0].Preset, saved[2].Preset, saved[5].Preset]);
            bpm = app.Metronome.BPM;
            accent = app.Metronome.Accent;
        }

        using var again = new HeadlessApp(540, 960, dataDirectory: _directory);
        Load(again);

        Assert.Equal(bpm, again.Metronome.BPM);
        Assert.Equal(accent, again.Metronome.Accent);
        Assert.Equal(1f, again.Metronome.Pitch);
        // Slots 1, 3 and 4 were never recorded and must come back without audio; their empty
        // sample arrays say so.
        for (var slot = 0; slot < 6; slot++)
        {
            var track = again.Tracks[slot];
            var (samples, volume, preset, level) = saved[slot];
            Assert.Equal(samples.Length > 0, track.HasAudio);
            if (!track.HasAudio)
            {
                continue;
            }

            var loaded = Samples(track);
            Assert.Equal(samples.Length, loaded.Length);
            for (var i = 0; i < samples.Length; i++)
            {
                // For example 0.5 × 32767 = 16383.5 is written as 16384 and read as 0.500015, just
                // half a step away.
                Assert.True(Math.Abs(samples[i] - loaded[i]) <= HALF_STEP, $"slot {slot}, sample {i}: {loaded[i]} for {samples[i]}");
            }

            Assert.Equal((volume, preset, level), (track.Volume, track.UserReverbPreset, track.UserReverbLevel));
        }

        Save(again, "trip again");
        var first = Path.Combine(again.Main.LoopStore.GetKelvaraPath(), "trip", "0");
        var second = Path.Combine(again.Main.LoopStore.GetKelvaraPath(), "trip again", "0");
        // The exact list rules out extra files in the second folder; a missing one would make the
        // loop below fail on reading. Sorting is needed because GetFiles promises no order.
        Assert.Equal(["0.wav", "2.wav", "5.wav", "settings.json"], Directory.GetFiles(second).Select(Path.GetFileName).Order());
        foreach (var file in Directory.GetFiles(first))
        {
            // Equality holds because rounding happens once: a sample read as 16384 / 32767 is
            // scaled back to 16384.
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, Path.GetFileName(file)))), $"{Path.GetFileName(file)} changed on its way through a load and a save");
        }
    }

    private static void RecordFree(HeadlessApp app, int slot)
    {
        var view = View(app, slot);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(2);
        app.Platform.Click(app.Host, view.TargetRect.Center);

        // The recording ends once the microphone has delivered up to the stop; then it is trimmed.
        app.Run(0.2);
        // Accepts the trim without moving its ends, which takes the track from clipping to its
        // normal state.
        app.Loop.FinishClipping();
        app.Run(0.2);
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
    }

    /// <summary>
    /// One click is enough here, as the recording ends by itself. Six seconds cover the wait for
    /// its start and the recording of a loop of about two seconds.
    /// </summary>
    private static void Overdub(HeadlessApp app, int slot)
    {
        var view = View(app, slot);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(6);
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
    }

    private static void Set(Track track, float volume, string preset, float level)
    {
        track.Volume = volume;
        track.SetUserReverbPresetBasedOnName(preset);
        track.UserReverbLevel = level;
    }

    private static void Save(HeadlessApp app, string name)
    {
        var menu = app.Main.MenuView;
        menu.CurrentMenuState = new SaveLoopMenuState();
        menu.ExpandMenuView();
        app.Run(0.3);
        var field = app.Platform.Gui.DrawLog.First(c => c.Kind == DrawKind.TextField);
        app.Platform.Click(app.Host, field.ScreenRect.Center);
        // Deletes as many characters as the field shows, so the name replaces the suggested text
        // instead of being added to it.
        app.Platform.Input.Backspace(field.Text!.Length);
        app.Platform.Input.Type(name);
        app.Frame();
        app.Platform.ClickLabel(app.Host, "Save");
        app.Run(0.3);
        Assert.Equal("Saved", menu.StatusMessage);
    }

    private static void Load(HeadlessApp app)
    {
        var menu = app.Main.MenuView;
        menu.CurrentMenuState = new LoadLoopMenuState();
        menu.ExpandMenuView();
        app.Run(0.3);
        var play = app.Platform.Gui.DrawLog.First(c => c.Image == app.Main.Textures.PlayButton);
        app.Platform.Click(app.Host, play.ScreenRect.Center);
        // The menu closes when the load is done. Sleeping gives work outside the frames real time,
        // and the limit turns a load that never ends into a failed assertion instead of a hang.
        for (var i = 0; i < 5000 && menu.IsMenuExpanded; i++)
        {
            app.Frame();
            Thread.Sleep(1);
        }

        Assert.False(menu.IsMenuExpanded);
        Assert.Equal("", menu.StatusMessage);

        // The loop now is the one on disk.
        Assert.False(app.Main.WouldLoseWork);
    }

    private static float[] Samples(Track track)
    {
        if (track.Clip is not { } clip)
        {
            return [];
        }

        // GetData fills interleaved samples, so the array holds frames times channels.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples;
    }

    private static TrackView View(HeadlessApp app, int index) => app.Loop.GetTracks().GetAt(index).Value!;
}
