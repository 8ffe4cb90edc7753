/*
 * Exercises one Track inside a headless app, where Frame and Run advance the time by hand. The
 * tests cover volume and mute, the mute and unmute that wait for the loop to wrap, timing shifts,
 * the waveform picture, removal of the audio, reverb presets and the position bar. Changes to a
 * track reach the audio side when a frame runs, so several tests run one before they look. The
 * waveform is drawn by a worker, so its tests poll against a deadline.
 */
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Testing;

namespace Kelvara.Tests.Audio;

public sealed class TrackTests : IDisposable
{
    /// <summary>
    /// At 44100 Hz a clip of 44100 frames lasts one second and one of 4410 a tenth, which the run
    /// times below rely on.
    /// </summary>
    private readonly HeadlessApp _app = new(sampleRate: 44100);
    private readonly Track _track;

    public TrackTests() => _track = _app.Tracks[0];

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_is_clamped_to_0_through_1(float volume, float expected)
    {
        // NaN needs its own care: Math.Clamp gives NaN back for NaN, while the track must end up
        // at 0.
        _track.Volume = volume;
        Assert.Equal(expected, _track.Volume);
    }

    [Fact]
    public void A_volume_of_zero_clears_mute_at_end()
    {
        _track.MuteAtEnd = true;
        // The value is clamped to 0 first, so a negative volume counts as muting and a mute still
        // waiting has nothing left to do.
        _track.Volume = -0.2f;
        Assert.False(_track.MuteAtEnd);
    }

    [Fact]
    public void Toggling_comes_back_to_the_volume_of_the_last_toggle()
    {
        _track.Volume = 0.6f;
        _track.ToggleMute();
        _track.ToggleMute();
        Assert.Equal(0.6f, _track.Volume);

        _track.Volume = 0.3f;
        _track.Volume = 0;
        _track.ToggleMute();
        // Only a toggle remembers a volume. Setting 0.3 and then 0 directly leaves 0.6 from the
        // earlier toggle in place, and that is what comes back.
        Assert.Equal(0.6f, _track.Volume);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Mute_at_end_waits_for_the_loop_to_wrap_in_the_playing_direction(float pitch)
    {
        PlayClip(44100);
        _track.Pitch = pitch;
        // From the middle the wrap is half a second away in both directions, so 0.4 s stays short
        // of it and 0.2 s more goes past it.
        _track.SetTimeSample(22050);
        // A frame of no length lets the new position take effect before the mute is set to wait
        // for a wrap.
        _app.Frame(0);
        _track.MuteAtEnd = true;

        _app.Run(0.4);
        Assert.Equal(1, _track.Volume);

        _app.Run(0.2);
        Assert.Equal(0, _track.Volume);
        Assert.False(_track.MuteAtEnd);
    }

    [Fact]
    public void With_both_flags_set_the_mute_comes_at_one_wrap_and_the_unmute_at_the_next()
    {
        PlayClip(4410);
        _app.Frame();
        _track.MuteAtEnd = true;
        _track.UnmuteAtEnd = true;

        // The loop lasts 0.1 s, so each run crosses one wrap. The first takes the mute and must
        // leave the unmute waiting for the second.
        _app.Run(0.1);
        Assert.Equal(0, _track.Volume);
        Assert.True(_track.UnmuteAtEnd);
        _app.Run(0.1);
        Assert.Equal(1, _track.Volume);
    }

    /// <summary>Stop, Play and a resync put the position back; none of that is the loop reaching its end.</summary>
    [Theory]
    [InlineData("stop", 1)]
    [InlineData("stop", -1)]
    [InlineData("stop and play", 1)]
    [InlineData("stop and play", -1)]
    [InlineData("jump back", 1)]
    [InlineData("jump back", -1)]
    public void Setting_the_position_is_no_loop_wrap_and_the_next_real_one_still_is(string action, float pitch)
    {
        var loop = _app.Loop;
        PlayClip(44100);
        loop.SetPitch(pitch);
        _track.SetTimeSample(22050);
        _app.Run(0.1);
        _track.MuteAtEnd = true;

        switch (action)
        {
            case "stop":
                loop.Stop();
                break;
            case "stop and play":
                loop.Stop();
                _app.Frame();
                loop.Play();
                break;
            default:
                // Jumps against the playing direction, which looks like a wrap if only the
                // positions are compared. Half a second is 22050 frames, so from 1000 the track
                // gets to 23050 and from 43000 back to 20950, both short of a real wrap.
                _track.SetTimeSample(pitch > 0 ? 1000 : 43000);
                break;
        }

        _app.Run(0.5);
        // Volume still full and the mute still waiting: the change of position was not taken for a
        // wrap.
        Assert.Equal((1f, true), (_track.Volume, _track.MuteAtEnd));

        // After a plain stop the track doesn't play and no wrap can follow. In the other cases 1.1
        // s have passed in all, more than one loop, so the real wrap has come.
        if (_track.IsPlaying)
        {
            _app.Run(0.6);
            Assert.Equal((0f, false), (_track.Volume, _track.MuteAtEnd));
        }
    }

    [Fact]
    public void Unmuting_by_hand_drops_a_pending_unmute_so_the_track_stays_audible_at_the_loop_end()
    {
        PlayClip(4410);
        _track.ToggleMute();
        _track.UnmuteAtEnd = true;

        _track.ToggleMute();
        // Three loop lengths, so an unmute that was still pending would have had its wrap.
        _app.Run(0.3);

        Assert.Equal((1f, false), (_track.Volume, _track.UnmuteAtEnd));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Clearing_a_track_drops_its_pending_mute_and_unmute_so_the_next_recording_keeps_its_volume(bool muteAtEnd, bool unmuteAtEnd)
    {
        PlayClip(4410);
        _track.MuteAtEnd = muteAtEnd;
        _track.UnmuteAtEnd = unmuteAtEnd;

        // Clearing must drop the flags themselves: the new clip wraps three times in the run
        // below, and a flag left over would change its volume.
        _app.Loop.ClearTrack(_track);
        PlayClip(4410);
        _app.Run(0.3);

        Assert.Equal((1f, false, false), (_track.Volume, _track.MuteAtEnd, _track.UnmuteAtEnd));
    }

    [Theory]
    [InlineData(0, new float[] { 0, 1, 2, 3, 4 })]
    [InlineData(5, new float[] { 0, 1, 2, 3, 4 })]
    [InlineData(-1, new float[] { 4, 0, 1, 2, 3 })]
    [InlineData(2, new float[] { 2, 3, 4, 0, 1 })]
    [InlineData(8, new float[] { 3, 4, 0, 1, 2 })]
    public void ShiftTiming_rotates_the_clip(int offset, float[] expected)
    {
        _track.Clip = new SampleClip("t", 5, 1, 44100);
        _track.Clip.SetData([0, 1, 2, 3, 4], 0);

        // Sample i becomes the old sample (i + offset) mod 5. Offset 8 therefore starts at 3, -1
        // starts at 4, and 5 changes nothing.
        _track.ShiftTiming(offset);

        var data = new float[5];
        _track.Clip.GetData(data, 0);
        Assert.Equal(expected, data);
    }

    /// <summary>The shift dial shifts every frame while held: a long clip must not cost copies of itself each time.</summary>
    [Fact]
    public void Holding_the_shift_dial_allocates_nothing_and_the_waveform_catches_up_with_the_clip()
    {
        var samples = Enumerable.Range(0, 441000).Select(static i => MathF.Sin(i * 0.001f) * (i % 977) / 977f).ToArray();
        _track.Clip = new SampleClip("t", samples.Length, 1, 44100);
        _track.Clip.SetData(samples, 0);
        _track.UpdateWaveform();
        _track.GetWaveFormTexture(300, 100);
        for (var frame = 0; frame < 5; frame++)
        {
            _track.ShiftTiming(-250);
            _app.Frame();
        }

        // The probe measures a window again after a collection, so the shift is summed as it happens.
        var shifted = -1250;
        AllocationProbe.AssertNone(
            frame =>
            {
                // Every third frame shifts by 0, so the measurement covers the dial held still as
                // well as moving.
                var offset = frame % 3 == 0 ? 0 : 250;
                _track.ShiftTiming(offset);
                shifted += offset;
                _track.FrameTick();
            },
            windows: 30,
            warmUps: 0);

        var expected = new float[samples.Length];
        _track.Clip.GetData(expected, 0);
        // C# keeps the sign of the dividend in %, so the length is added before the second %. A
        // shift of -1250 gives index 439750.
        Assert.Equal(samples[((shifted % samples.Length) + samples.Length) % samples.Length], expected[0]);
        var waveform = _track.WaveformPicture!;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Runs frames until the picture was drawn from the clip as it is now. Before the first
        // drawing LastDrawnData may be null, which compares as an empty span and so keeps the loop
        // going. The deadline only ends the wait; the assertion below decides.
        while ((waveform.NeedsUpdate() || !expected.AsSpan().SequenceEqual(waveform.LastDrawnData)) && DateTime.UtcNow < deadline)
        {
            _app.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal(expected, waveform.LastDrawnData);
    }

    /// <summary>
    /// A twenty-minute track's waveform is taken on the waveform's worker: the main thread copies
    /// nothing of it, the picture is drawn from a bounded summary, and a single loud sample survives it.
    /// </summary>
    [Fact]
    public void The_waveform_of_a_long_track_costs_the_main_thread_no_copy_and_keeps_its_peaks()
    {
        // 52,920,000 samples, about 212 MB as floats, so one copy would go far beyond the 64 KB
        // allowed below.
        var clip = new SampleClip("long", 20 * 60 * 44100, 1, 44100);
        clip.SetData([.. Enumerable.Repeat(0.05f, 1000)], 3_000_000);
        // One single negative sample: a summary that averages or skips samples would lose it.
        clip.SetData([-0.9f], 31_234_567);
        _track.Clip = clip;

        // Counts this thread's allocations only; what the worker allocates for the picture is not
        // part of it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _track.UpdateWaveform();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);

        var waveform = _track.WaveformPicture!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Asks for the texture on each pass, then gives the worker time, until a picture exists
        // and no update is due.
        do
        {
            _track.GetWaveFormTexture(300, 100);
            Thread.Sleep(10);
        }
        while ((waveform.NeedsUpdate() || waveform.LastDrawnData is null) && DateTime.UtcNow < deadline);

        var drawn = waveform.LastDrawnData!;
        // At most 1,048,576 values stand for the whole clip, so each covers some 50 samples or
        // more.
        Assert.InRange(drawn.Length, 1, 1 << 20);
        Assert.Contains(-0.9f, drawn);
        Assert.Contains(0.05f, drawn);
    }

    [Fact]
    public void Removing_the_audio_leaves_an_empty_track_at_full_volume_normal_pitch_without_reverb()
    {
        _track.Clip = new SampleClip("t", 100, 1, 44100);
        _track.Volume = 0.3f;
        _track.Pitch = -0.5f;
        _track.SetUserReverbPresetBasedOnName("Cave");
        // Kept here because RemoveAudio takes the clip off the track, and its release is checked
        // afterwards.
        var clip = _track.Clip;

        _track.RemoveAudio();

        Assert.False(_track.HasAudio);
        Assert.Equal(0, _track.GetNumberOfSamples());

        // Let go of once the audio thread has taken the change: until then it may still be playing it.
        Assert.False(clip.IsReleased);
        _app.Frame();
        Assert.True(clip.IsReleased);
        Assert.Equal((1f, 1f, "Off"), (_track.Volume, _track.Pitch, _track.UserReverbPreset));
    }

    [Fact]
    public void A_preset_is_applied_and_its_level_can_then_move()
    {
        _track.SetUserReverbPresetBasedOnName("Cave");
        Assert.Equal("Cave", _track.UserReverbPreset);
        _track.UserReverbLevel = -600;
        Assert.Equal(-600, _track.UserReverbLevel);
    }

    [Fact]
    public void A_name_outside_the_catalogue_leaves_the_reverb_off()
    {
        _track.SetUserReverbPresetBasedOnName("Cave");
        // An unknown name turns the reverb off; it does not keep the preset that was set before.
        _track.SetUserReverbPresetBasedOnName("Basement");
        Assert.Equal("Off", _track.UserReverbPreset);
    }

    [Fact]
    public void The_position_maps_onto_a_bar_of_pixels()
    {
        _track.Clip = new SampleClip("t", 44100, 1, 44100);
        _track.SetTimeSample(22050);
        // 22050 of 44100 frames is half the clip, so half of 300 pixels.
        Assert.Equal(150, _track.GetCurrentPositionRelativeToWidth(300));
    }

    /// <summary>
    /// Starts a silent mono clip that lasts frames / 44100 seconds. Silence will do, since the
    /// tests using it look at volume, flags and position.
    /// </summary>
    private void PlayClip(int frames)
    {
        _track.Clip = new SampleClip("t", frames, 1, 44100);
        _track.Play();
    }
}
