/*
 * Exercises the loop controller together with the metronome and the six tracks of a headless
 * application running at 44100 Hz. A test sets tempo, loop count, pitch or volume, lets the
 * application run frames where positions matter, and then reads the result from the loop, the
 * tracks or their views. Positions are in frames, and the starting tempo of 120 with 4 beats gives
 * a bar of 88200. A seek is followed by a frame of zero length before the position is read, so no
 * playing time is added to the expected numbers.
 */
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Storage;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Audio;

public sealed class LoopControllerTests : IDisposable
{
    private readonly HeadlessApp _app = new(sampleRate: 44100);

    private LoopController Loop => _app.Loop;
    private Metronome Metronome => _app.Metronome;
    /// <summary>
    /// Read from the metronome on each use, so it follows tempo changes made during a test.
    /// </summary>
    private int Bar => Metronome.GetNumberOfSamples();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Forwards, index 2 means two full bars: 2 * 88200 + 1000 = 177400. Backwards the index counts
    /// from the other end, so one bar of the four lies below: (4 - 1 - 2) * 88200 + 1000 = 89200.
    /// </summary>
    [Theory]
    [InlineData(1, 177400)]
    [InlineData(-1, 89200)]
    public void The_loop_position_counts_bars_in_the_playing_direction(float pitch, float expected)
    {
        Loop.SetLoopCount(4);
        Loop.ForseSetPitch(pitch);
        Loop.CurrentLoopCountIndex = 2;
        Metronome.SetTimesample(1000);
        _app.Frame(0);

        Assert.Equal(88200, Bar);
        Assert.Equal(expected, Loop.GetTimesamplePositionInLoop());
    }

    [Fact]
    public void Turning_the_direction_mirrors_the_bar_counter_and_keeps_the_loop_position()
    {
        Loop.SetLoopCount(4);
        Loop.CurrentLoopCountIndex = 1;
        Metronome.SetTimesample(1000);
        _app.Frame(0);
        var before = Loop.GetTimesamplePositionInLoop();

        Loop.SetPitch(-1);

        // With four bars, index 1 becomes 4 - 1 - 1 = 2. Mirroring the index offsets the reversed
        // counting, so the position stays at 89200 and playback does not jump to another bar.
        Assert.Equal(2, Loop.CurrentLoopCountIndex);
        Assert.Equal(before, Loop.GetTimesamplePositionInLoop());
        Assert.All(_app.Tracks, static t => Assert.Equal(-1, t.Pitch));
    }

    [Fact]
    public void A_pitch_of_0_or_the_current_one_is_ignored()
    {
        Loop.CurrentLoopCountIndex = 0;
        Loop.SetPitch(0);
        Loop.SetPitch(1);
        Assert.Equal(1, Loop.GetPitch());
        Assert.Equal(0, Loop.CurrentLoopCountIndex);
    }

    /// <summary>
    /// A refused count leaves everything alone, even an index of 3 in a loop of one bar. An
    /// accepted count of 2 has no bar 3, so the index returns to 0.
    /// </summary>
    [Theory]
    [InlineData(31, 3, 1, 3)]
    [InlineData(0, 3, 1, 3)]
    [InlineData(2, 3, 2, 0)]
    public void SetLoopCount_ignores_counts_outside_1_to_30_and_corrects_the_bar_counter(int count, int index, int expectedCount, int expectedIndex)
    {
        Loop.CurrentLoopCountIndex = index;
        Loop.SetLoopCount(count);
        Assert.Equal(expectedCount, Loop.TotalLoopCount);
        Assert.Equal(expectedIndex, Loop.CurrentLoopCountIndex);
    }

    /// <summary>
    /// The track is placed 132300 frames in, which is inside bar 1 of its two bars. One extra frame
    /// makes it no longer exactly two bars long, so the counter keeps its 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void SetLoopCount_takes_the_bar_counter_from_a_track_of_exactly_that_many_bars(int extraFrames, int expectedIndex)
    {
        var track = _app.Tracks[0];
        _app.GiveClip(track, (2 * Bar) + extraFrames);
        _app.Frame(0);
        track.SetTimeSample((int)(1.5 * Bar));
        _app.Frame(0);
        Loop.CurrentLoopCountIndex = 0;

        Loop.SetLoopCount(2);

        Assert.Equal(expectedIndex, Loop.CurrentLoopCountIndex);
    }

    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 200)]
    public void The_position_on_a_bar_of_pixels_follows_the_loop_or_the_bar_when_unlimited(bool unlimited, float expected)
    {
        // 88200 frames a bar; P = 1.5 bars of a 2-bar loop.
        Loop.SetLoopCount(2);
        Loop.IsInfinitiveLoopCount = unlimited;
        Loop.CurrentLoopCountIndex = 1;
        Metronome.SetTimesample(Bar / 2);
        _app.Frame(0);

        // Limited: 1.5 of 2 bars is three quarters of 400, so 300. Unlimited: the bar index is
        // left out and half a bar gives 200.
        Assert.Equal(expected, Loop.GetPositionInLoopRelativeToWidth(400), 3);
    }

    [Fact]
    public void The_master_volume_scales_the_tracks_and_keeps_the_metronome_above_zero()
    {
        var tracks = _app.Tracks;
        tracks[0].Volume = 0.8f;
        tracks[1].Volume = 0.2f;
        tracks[2].Volume = 0;
        Metronome.Unmute();

        Loop.SetVolume(0.5f);
        // Each volume is multiplied by the new master volume over the old one, here 0.5 / 1. The
        // fourth track was not set and goes from 1 to 0.5.
        Assert.Equal([0.4f, 0.1f, 0f, 0.5f], tracks.Take(4).Select(static t => t.Volume), new ToleranceComparer());

        Loop.SetVolume(1);
        Assert.Equal([0.8f, 0.2f, 0f, 1f], tracks.Take(4).Select(static t => t.Volume), new ToleranceComparer());

        Loop.SetVolume(0);
        // A tiny volume instead of 0 keeps the metronome counted as unmuted while the master
        // volume is at zero.
        Assert.Equal(0.00001f, Metronome.Volume);
        Assert.False(Metronome.IsMuted);

        Loop.SetVolume(0.5f);
        // At zero the proportions between the tracks are lost, so the tracks all take the master
        // volume, including the one that was at 0 before.
        Assert.All(tracks, static t => Assert.Equal(0.5f, t.Volume));
    }

    [Fact]
    public void From_zero_the_master_volume_sends_tracks_still_above_zero_to_full()
    {
        Loop.SetVolume(0);
        _app.Tracks[0].Volume = 0.3f;
        Loop.SetVolume(0.5f);
        // There is no ratio to scale by when the old master volume is 0. A track raised in the
        // meantime goes to 1, while a track still at 0 takes the new 0.5.
        Assert.Equal(1, _app.Tracks[0].Volume);
        Assert.Equal(0.5f, _app.Tracks[1].Volume);
    }

    [Fact]
    public void Mute_all_mutes_the_audible_then_unmutes_all_six()
    {
        var tracks = _app.Tracks;
        float[] volumes = [0, 0.4f, 1, 1, 1, 1];
        for (var i = 0; i < 6; i++)
        {
            tracks[i].Volume = volumes[i];
        }

        Loop.ToggleMute();
        Assert.True(Loop.IsAllMuted());

        Loop.ToggleMute();
        // Track 0 was already silent before the first toggle and comes back at full volume,
        // whereas track 1 gets its earlier 0.4 back.
        Assert.Equal([1f, 0.4f, 1f, 1f, 1f, 1f], tracks.Select(static t => t.Volume));
    }

    [Fact]
    public void Finishing_a_clip_keeps_the_chosen_frames_at_full_volume_without_reverb()
    {
        var track = _app.Tracks[0];
        // A ramp gives each frame its own value, so the first value after the trim shows which
        // frame the cut began at.
        var samples = Enumerable.Range(0, 100000).Select(static i => i / 100000f).ToArray();
        track.Clip = new SampleClip("recording", samples.Length, 1, 44100);
        track.Clip.SetData(samples, 0);
        track.Volume = 0.3f;
        var view = Loop.GetTracks()[track]!;
        // The state is set directly, in place of dragging the handles. The handles hold fractions
        // of a frame, which the trim cuts off: 20000.7 becomes 20000 and 80000.2 becomes 80000,
        // leaving 60000 frames.
        view.CurrentTrackState = new ClippingTrackState { StartClippingTimesample = 20000.7f, EndClippingTimesample = 80000.2f };

        Loop.FinishClipping();

        Assert.Equal(60000, track.GetNumberOfSamples());
        var clipped = new float[2];
        track.Clip!.GetData(clipped, 0);
        Assert.Equal(samples[20000], clipped[0]);
        Assert.Equal(1, track.Volume);
        Assert.Equal("Off", track.UserReverbPreset);
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
    }

    [Theory]
    [InlineData(0f, 80000f, true)]
    [InlineData(20000f, 42050f, true)] // exactly half a second at 44100 Hz
    [InlineData(20000f, 42049.9f, false)]
    [InlineData(50000f, 50000f, false)] // the two handles met
    public void A_trim_shorter_than_the_shortest_recording_clears_the_track(float start, float end, bool kept)
    {
        var track = _app.Tracks[0];
        track.Clip = new SampleClip("recording", 100000, 1, 44100);
        var view = Loop.GetTracks()[track]!;
        view.CurrentTrackState = new ClippingTrackState { StartClippingTimesample = start, EndClippingTimesample = end };

        Loop.FinishClipping();

        Assert.Equal(kept, track.HasAudio);
        // Both ends are truncated before subtracting. 42050 - 20000 gives the 22050 frames that
        // are just enough, while 42049.9 becomes 42049 and leaves one frame too few.
        Assert.Equal(kept ? (int)end - (int)start : 0, track.GetNumberOfSamples());
        Assert.IsType(kept ? typeof(NormalTrackState) : typeof(EmptyTrackState), view.CurrentTrackState);
    }

    [Theory]
    [InlineData(0f, -0.5f)] // a record without a pitch
    [InlineData(float.NaN, -0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-5f, -1f)]
    [InlineData(0.25f, 0.25f)]
    public void A_loaded_pitch_of_0_or_not_a_number_is_ignored_and_any_other_is_clamped(float stored, float expected)
    {
        // Starts from a pitch that is neither the default nor a limit, so an ignored value can be
        // told from one that was reset or clamped.
        Loop.SetPitch(-0.5f);
        var entity = new LoopStoreEntity { LoopSettings = new LoopStoreSettings { MetronomeBPM = 120, MetronomeAccent = 4, Pitch = stored } };
        entity.LoadedAudioClips[1] = new SampleClip("loaded", Bar, 1, 44100);

        Loop.LoadLoopEntity(entity);

        Assert.Equal(expected, Loop.GetPitch());
        Assert.All(_app.Tracks, t => Assert.Equal(expected, t.Pitch));
        var before = Metronome.GetTimesamplesPosition();
        _app.Frame();
        // The metronome must still move after loading; a pitch of 0 or NaN that got through would
        // leave it standing or without a valid position.
        Assert.NotEqual(before, Metronome.GetTimesamplesPosition());
    }

    [Fact]
    public void A_loaded_track_without_a_settings_entry_plays_at_full_volume_without_reverb()
    {
        var cave = ReverbFilter.EnvironmentNames[5];
        // Gives the tracks audio, a low volume and reverb first, so that anything the load fails
        // to replace shows up below.
        foreach (var track in _app.Tracks.Take(3))
        {
            _app.GiveClip(track, Bar);
            track.Volume = 0.3f;
            track.SetUserReverbPresetBasedOnName(cave);
        }

        var entity = new LoopStoreEntity
        {
            LoopSettings = new LoopStoreSettings
            {
                MetronomeBPM = 90,
                MetronomeAccent = 3,
                Pitch = 1,
                TrackSettings = [null, new TrackSettings { Id = 0, Volume = 0.4f, UserReverbPreset = cave, ReverbLevel = -500 }],
            },
        };
        entity.LoadedAudioClips[0] = new SampleClip("zero", 1000, 1, 44100);
        entity.LoadedAudioClips[2] = new SampleClip("two", 2000, 1, 44100);

        Loop.LoadLoopEntity(entity);

        var tracks = _app.Tracks;
        var views = Loop.GetTracks();
        Assert.Equal((90f, 3f), (Metronome.BPM, Metronome.Accent));
        // Settings are matched by Id and not by place in the list: the entry for track 0 stands
        // second, behind a null that is skipped.
        Assert.Equal((0.4f, cave, -500f), (tracks[0].Volume, tracks[0].UserReverbPreset, tracks[0].UserReverbLevel));
        Assert.Equal((1f, "Off"), (tracks[2].Volume, tracks[2].UserReverbPreset));
        Assert.All(new[] { tracks[0], tracks[2] }, t => Assert.True(t.IsPlaying));
        Assert.All(new[] { tracks[0], tracks[2] }, t => Assert.IsType<NormalTrackState>(views[t]!.CurrentTrackState));
        // Track 1 had a clip before the load, and the entity holds none for it, so loading empties
        // it instead of leaving the old audio.
        Assert.False(tracks[1].HasAudio);
        Assert.IsType<EmptyTrackState>(views[tracks[1]]!.CurrentTrackState);
    }

    [Fact]
    public void A_tempo_derived_from_a_length_outside_the_tempo_range_changes_nothing()
    {
        // Four beats in 10000 frames would be 4 * 60 * 44100 / 10000 = 1058.4 beats a minute,
        // above the range, so 120 stays. Twice the bar length halves the tempo to 60.
        Loop.SetMetronomeTempoBasedOnTimesamples(10000);
        Assert.Equal(120, Metronome.BPM);

        Loop.SetMetronomeTempoBasedOnTimesamples(88200 * 2);
        Assert.Equal(60, Metronome.BPM);
        Assert.Equal(176400, Bar);
    }

    [Fact]
    public void The_metronome_stick_rests_when_muted_and_swings_within_its_range()
    {
        Assert.Equal(0, Loop.GetMetronomeStickDegrees());
        Metronome.Unmute();
        var angles = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _app.Frame();
            angles.Add(Loop.GetMetronomeStickDegrees());
        }

        // The angle is sampled once a frame and may miss the exact turning point, so the peak is
        // given a small range below its limit on both sides.
        Assert.InRange(angles.Max(), 15.5f, 15.92f);
        Assert.InRange(angles.Min(), -15.92f, -15.5f);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Values that compare as equal must have equal hash codes, and with a tolerance only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
