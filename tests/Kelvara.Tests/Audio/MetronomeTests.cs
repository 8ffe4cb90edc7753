/*
 * Tests the metronome inside a headless application at 44100 Hz: how tempo, accent and click
 * choice are validated and stored, how they become the bar clip, and when reaching the end of a
 * bar is reported. The constructor hooks the wrap event and records the position at each call in
 * _wraps, which the playback tests inspect after running frames. AssertClicksAt compares the bar
 * clip sample by sample with the chosen sounds.
 */
using Kelvara.Audio;
using Kelvara.Testing;

namespace Kelvara.Tests.Audio;

public sealed class MetronomeTests : IDisposable
{
    private readonly HeadlessApp _app = new(sampleRate: 44100);
    private readonly List<int> _wraps = [];

    public MetronomeTests()
    {
        // The event is a single delegate and assigning it replaces the handler already there. The
        // old one is kept and called after recording, so the application goes on reacting to
        // wraps.
        var loopWrapAround = Metronome.AudioStartOverEvent;
        Metronome.AudioStartOverEvent = () =>
        {
            _wraps.Add(Metronome.GetTimesamplesPosition());
            loopWrapAround?.Invoke();
        };
    }

    private Metronome Metronome => _app.Metronome;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The length is accent * 60 / bpm * 44100: three beats at 60 give 132300 frames, two beats at
    /// 200 give 26460.
    /// </summary>
    [Theory]
    [InlineData(120, 4, 88200, new[] { 0, 22050, 44100, 66150 })]
    [InlineData(60, 3, 132300, new[] { 0, 44100, 88200 })]
    [InlineData(90, 1, 29400, new[] { 0 })]
    [InlineData(200, 2, 26460, new[] { 0, 13230 })]
    public void The_bar_clip_holds_the_accent_then_the_beats(float bpm, float accent, int length, int[] clicks)
    {
        Metronome.BPM = bpm;
        Metronome.Accent = accent;

        Assert.Equal(length, Metronome.GetNumberOfSamples());
        AssertClicksAt(clicks);
    }

    /// <summary>
    /// A refused tempo leaves the current 120 in place instead of being clamped to the nearest
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1000, 120)]
    [InlineData(0.5f, 120)]
    [InlineData(999.5f, 999.5f)]
    [InlineData(1, 1)]
    public void Tempo_is_taken_only_from_1_up_to_below_1000(float bpm, float expected)
    {
        Metronome.BPM = bpm;
        Assert.Equal(expected, Metronome.BPM);
    }

    /// <summary>
    /// Rounding comes before the range check: 16.4 becomes 16 and is taken, while 16.6 becomes 17
    /// and is refused, leaving the 4. The halves go to the even neighbour, 2.5 to 2 and 3.5 to 4.
    /// </summary>
    [Theory]
    [InlineData(16.4f, 16)]
    [InlineData(16.6f, 4)]
    [InlineData(0.4f, 4)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void Accent_is_rounded_half_to_even_then_taken_from_1_to_16(float accent, float expected)
    {
        Metronome.Accent = accent;
        Assert.Equal(expected, Metronome.Accent);
    }

    [Fact]
    public void The_first_use_selects_beat_sound_0_and_accent_sound_1()
    {
        Assert.Equal(0, Metronome.BeatAudioClipIndex);
        Assert.Equal(1, Metronome.BeatAccentAudioClipIndex);
        Assert.Equal(1, _app.Platform.Platform.Preferences.GetInt(Metronome.PREFERENCES_ACCENT_INDEX));
    }

    [Fact]
    public void Choosing_the_same_click_again_neither_writes_the_preference_nor_rebuilds_the_bar()
    {
        var file = Path.Combine(_app.Platform.DataDirectory, "preferences.json");
        // The file is dated back a day so that a new write is visible however coarse the file
        // system's timestamps are. The time is then read back, since it may have been rounded on
        // storing.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddDays(-1));
        var written = File.GetLastWriteTimeUtc(file);
        var bar = Metronome.BarClip;

        Metronome.BeatAudioClipIndex = 0.4f;

        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.Same(bar, Metronome.BarClip);
    }

    [Fact]
    public void Tempo_accent_and_click_changed_together_build_one_bar_clip_for_all_three()
    {
        // Held from before the changes so that its release can be checked once a frame has run.
        var old = Metronome.BarClip!;
        var allocated = AllocationProbe.Bytes(
            () =>
            {
                Metronome.BPM = 60;
                Metronome.Accent = 3;
                Metronome.BeatAudioClipIndex = 1;
                // Reading the clip inside the measured block makes its construction count towards
                // the allocated bytes.
                return Metronome.BarClip!;
            },
            out var bar);

        // One 132300-frame clip of floats and the small change around it; a build per change would be three.
        Assert.InRange(allocated, 132300 * 4, 132300 * 4 * 3 / 2);
        _app.Frame();
        Assert.True(old.IsReleased);
        Assert.Equal(132300, bar.Samples);
        AssertClicksAt([0, 44100, 88200]);
    }

    [Fact]
    public void A_tempo_that_keeps_the_bar_length_keeps_the_bar_clip()
    {
        var bar = Metronome.BarClip;

        // The bar would be 88199.93 frames long, which rounds to the same 88200, so only the tempo
        // changes. At 120.01 it is 88192.65, rounded to 88193, and a new clip is needed.
        Metronome.BPM = 120.0001f;

        Assert.Equal(120.0001f, Metronome.BPM);
        Assert.Same(bar, Metronome.BarClip);
        Metronome.BPM = 120.01f;
        Assert.NotSame(bar, Metronome.BarClip);
        Assert.Equal(88193, Metronome.GetNumberOfSamples());
    }

    [Fact]
    public void A_stored_click_index_that_no_longer_fits_falls_back_to_the_first_sound()
    {
        var directory = _app.Platform.DataDirectory;
        _app.Platform.Platform.Preferences.SetInt(Metronome.PREFERENCES_BEAT_INDEX, 99);
        _app.Platform.Platform.Preferences.SetInt(Metronome.PREFERENCES_ACCENT_INDEX, -3);

        // A second application on the same data directory reads the stored indexes at startup.
        // Both fall back to 0, also the accent, whose first-use value is 1.
        using var again = new HeadlessApp(dataDirectory: directory);
        Assert.Equal(0, again.Metronome.BeatAudioClipIndex);
        Assert.Equal(0, again.Metronome.BeatAccentAudioClipIndex);
    }

    [Fact]
    public void A_slower_tempo_keeps_the_relative_position_in_the_bar()
    {
        Metronome.SetTimesample(44100);
        _app.Frame(0);

        Metronome.BPM = 60;

        Assert.Equal(176400, Metronome.GetNumberOfSamples());
        // Half of the old bar, 44100 of 88200, becomes half of the new one, 88200 of 176400. The
        // position grows, so it does not look like a wrap.
        Assert.Equal(88200, Metronome.GetTimesamplesPosition());
        _app.Frame(0);
        Assert.Empty(_wraps);
    }

    [Fact]
    public void A_faster_tempo_while_playing_forwards_moves_the_position_back_and_counts_as_a_wrap()
    {
        Metronome.BPM = 60;
        Metronome.SetTimesample(100000);
        _app.Frame();
        var position = Metronome.GetTimesamplesPosition();

        Metronome.BPM = 120;

        // The bar shrinks from 176400 to 88200 frames and the position halves with it. While
        // playing forwards a falling position reads as a new start of the bar, so the next frame
        // raises the event once.
        Assert.Equal(position / 2, Metronome.GetTimesamplesPosition());
        _app.Frame();
        Assert.Single(_wraps);
    }

    [Fact]
    public void Backwards_the_bar_wraps_from_its_start_to_its_end_and_a_reversal_alone_is_no_wrap()
    {
        Metronome.SetTimesample(44100);
        _app.Frame(0);
        Metronome.Pitch = -1;
        _app.Frame();
        Assert.Empty(_wraps);

        // From the middle of the bar its start is about a second away. The run goes a tenth of a
        // second past it, enough for one wrap but far from a second, and the position recorded
        // lies just below the end.
        _app.Run(1.1);
        Assert.Single(_wraps);
        Assert.InRange(_wraps[0], 88200 - 5000, 88199);
    }

    [Fact]
    public void A_stopped_metronome_raises_nothing()
    {
        Metronome.Stop();
        // A drop from 80000 to 10 would count as a wrap during forward playback, so the silence
        // here is due to the stop.
        Metronome.SetTimesample(80000);
        _app.Frame(0);
        Metronome.SetTimesample(10);
        _app.Frame(0);
        Assert.Empty(_wraps);
    }

    private void AssertClicksAt(int[] starts)
    {
        var bar = new float[Metronome.GetNumberOfSamples()];
        Metronome.BarClip!.GetData(bar, 0);
        var sounds = Metronome.MetronomeSounds;
        var covered = new bool[bar.Length];
        for (var c = 0; c < starts.Length; c++)
        {
            // The first click in the bar takes the accent sound and the others the beat sound. The
            // indexes are floats and need the cast.
            var sound = sounds[(int)(c == 0 ? Metronome.BeatAccentAudioClipIndex : Metronome.BeatAudioClipIndex)];
            var expected = new float[sound.Samples];
            sound.GetData(expected, 0);
            Assert.Equal(expected, bar.AsSpan(starts[c], expected.Length).ToArray());
            covered.AsSpan(starts[c], expected.Length).Fill(true);
        }

        // Outside the clicks the bar must be exactly zero, which catches a click left at an old
        // place or one too many.
        Assert.All(bar.Where((_, i) => !covered[i]), static v => Assert.Equal(0f, v));
    }
}
