using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Recording from a microphone that hears a known click train, through taps on the screen.</summary>
public sealed class RecordingScenario : IDisposable
{
    /// <summary>
    /// Half a second at 48000 frames a second, which is one beat at 120 BPM; four of them make the
    /// 96000 frame bar expected below.
    /// </summary>
    private const int BEAT = 24000;
    /// <summary>
    /// Start adds each app it makes, so Dispose can release them even when a test fails halfway.
    /// </summary>
    private readonly List<HeadlessApp> _apps = [];

    public void Dispose() => _apps.ForEach(static a => a.Dispose());

    /// <summary>
    /// The player plays with the taps: what the microphone heard at the first tap begins the clip, and
    /// the loop is as long as between the taps. The calibrated round trip has no part in it; the
    /// microphone's own latency (its blocks come that much after they were heard) does.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1234, 0)]
    [InlineData(1234, 10)]
    public void A_free_recording_is_as_long_as_between_the_taps_and_sets_the_tempo(int latency, int inputLatencyMilliseconds)
    {
        var app = Start(latency, clickAt: 0, inputLatencyMilliseconds / 1000.0);
        app.Run(3.5);
        var view = View(app, 0);

        app.Platform.Click(app.Host, view.TargetRect.Center);
        var started = app.Platform.Audio.FrameStamp;
        Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
        app.Run(2 - (2 * HeadlessPlatform.FRAME_SECONDS));
        app.Platform.Click(app.Host, view.TargetRect.Center);

        // The microphone delivers the frames heard up to the tap a block later.
        app.Frame();

        var track = app.Tracks[0];
        var clipping = Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
        Assert.Equal(96000, track.GetNumberOfSamples());
        Assert.Equal((0f, 96000f), (clipping.StartClippingTimesample, clipping.EndClippingTimesample));
        Assert.Equal(120, app.Metronome.BPM);
        Assert.Equal(96000, app.Metronome.GetNumberOfSamples());

        // The microphone's clicks, wherever the recording began in their train.
        var first = (int)((BEAT - (started % BEAT)) % BEAT);
        Assert.Equal([first, first + BEAT, first + (2 * BEAT), first + (3 * BEAT)], Clicks(track));
    }

    /// <summary>
    /// Dropouts once the devices have settled are told, and the microphone's offset is taken again:
    /// an overdub after it still lands to the sample.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.3)]
    [InlineData(2000, 0, 0.3)]
    [InlineData(0, 2000, 0.3)]
    [InlineData(2000, 2000, 0.3)]
    [InlineData(2000, 0, 4)]
    [InlineData(0, 2000, 4)]
    [InlineData(2000, 2000, 4)]
    public void An_overdub_lands_on_the_loop_beats_to_the_sample_once_the_latency_is_taken_out(int outputDropout, int inputDropout, double after)
    {
        const int latency = 1234;
        var app = Start(latency, clickAt: latency);
        app.Loop.ToggleMetronome();
        var view = View(app, 2);
        app.Run(after);

        // The output, then the microphone, lose frames: neither moves the loop or the recording.
        app.Platform.Output.Drop(outputDropout);
        app.Run(0.3);
        app.Platform.Microphone.Drop(inputDropout);
        app.Run(0.3);
        var told = app.Platform.Audio.StatusMessage;
        Assert.Equal(after > 3 && outputDropout + inputDropout > 0, told == "Audio dropped out: timing re-taken");
        app.Run(after > 3 ? 3.5 : 0);

        app.Platform.Click(app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        app.Run(5);

        var track = app.Tracks[2];
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        Assert.Equal(96000, track.GetNumberOfSamples());
        Assert.Equal([0, BEAT, 2 * BEAT, 3 * BEAT], Clicks(track));
        Assert.Equal((int)app.Loop.GetTimesamplePositionInLoop() % 96000, track.GetTimeSample());
    }

    /// <summary>
    /// A sound server may come to hand the microphone's blocks over later than it did, for good, with
    /// every frame still heard when it was: where a recording begins in the microphone's frames stays.
    /// </summary>
    [Theory]
    [InlineData(256, 0.004)]
    [InlineData(256, 0.009)]
    [InlineData(1024, 0.015)]
    [InlineData(1024, 0.030)]
    public void An_overdub_lands_on_the_beats_though_the_microphone_came_to_deliver_later(int blockFrames, double lateness)
    {
        const int latency = 1234;
        var signal = new float[BEAT];
        signal[latency] = 1;
        var app = Start(latency, signal, blockFrames);
        app.Loop.ToggleMetronome();
        var view = View(app, 2);
        app.Run(4);

        // Comes after four seconds of punctual delivery, so the change happens to a running app.
        // At 48000 frames a second, 0.004 s is 192 frames and 0.009 s is 432, below and above a
        // block of 256; 0.015 s is 720 and 0.030 s is 1440, below and above a block of 1024.
        app.Platform.Microphone.AddedLatenessSeconds = lateness;
        app.Run(3);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(5);

        var track = app.Tracks[2];
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        // Late blocks lose no frames, so they must not be counted as dropouts.
        Assert.Equal(0, app.Platform.Audio.InputDropouts);
        Assert.Equal([0, BEAT, 2 * BEAT, 3 * BEAT], Clicks(track));
    }

    [Fact]
    public void A_tap_while_the_loop_is_stopped_records_nothing()
    {
        var app = Start(latency: 0, clickAt: 0);
        app.Loop.Stop();
        var view = View(app, 0);

        app.Platform.Click(app.Host, view.TargetRect.Center);

        Assert.IsType<EmptyTrackState>(view.CurrentTrackState);
        Assert.Equal(RecordingState.NOTHING, app.Main.AudioRecorder.CurrentRecordingState);
    }

    [Fact]
    public void A_waiting_track_tapped_again_is_no_longer_armed()
    {
        var app = Start(latency: 0, clickAt: 0);
        app.Loop.ToggleMetronome();
        var view = View(app, 1);

        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        // Three seconds pass at least one start of the two second bar, where a track still armed
        // would have begun to record.
        app.Run(3);

        Assert.IsType<EmptyTrackState>(view.CurrentTrackState);
        Assert.False(app.Tracks[1].HasAudio);
    }

    [Theory]
    [InlineData(256, 1f)]
    [InlineData(256, 0.5f)]
    [InlineData(256, -1f)]
    [InlineData(1024, 1f)]
    [InlineData(1024, 0.5f)]
    [InlineData(1024, -1f)]
    public void An_overdub_holds_exactly_what_the_microphone_heard_from_one_latency_after_the_loop_start(int blockFrames, float pitch)
    {
        var (app, view, recordedFrom, barFrames) = ArmOverdub(1234, pitch, blockFrames);
        app.Run((2.2 * barFrames / 48000.0) + 0.2);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        AssertSamples(AsClip(Looped(app, Heard(app, recordedFrom, (int)barFrames), recordedFrom), app.Metronome.GetNumberOfSamples(), pitch), app.Tracks[3]);
    }

    /// <summary>
    /// The microphone delivers later from the bar's start on: read when the wrap is seen, its head would
    /// lie short of the bar's end and leave silence at the clip's end. The loop gives the length.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void An_overdub_to_the_loop_end_holds_the_whole_bar_though_the_microphone_fell_behind(float pitch)
    {
        var (app, view, recordedFrom, barFrames) = ArmOverdub(0, pitch, 1024);
        while (view.CurrentTrackState is WaitingToRecordTrackState)
        {
            app.Frame();
        }

        app.Platform.Microphone.AddedLatenessSeconds = 0.015;
        app.Run((1.2 * barFrames / 48000.0) + 0.2);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        AssertSamples(AsClip(Looped(app, Heard(app, recordedFrom, (int)barFrames), recordedFrom), app.Metronome.GetNumberOfSamples(), pitch), app.Tracks[3]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void An_overdub_stopped_early_keeps_what_it_captured_at_its_own_speed_and_in_its_place_with_silence_after(float pitch)
    {
        var (app, view, recordedFrom, barFrames) = ArmOverdub(1234, pitch, 256);
        while (app.Platform.Audio.FrameStamp < recordedFrom + (barFrames / 2))
        {
            app.Frame();
        }

        app.Platform.Click(app.Host, view.TargetRect.Center);
        var stoppedAt = app.Platform.Audio.FrameStamp;
        app.Frame();

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        var heard = Heard(app, recordedFrom, (int)(stoppedAt - recordedFrom));
        Array.Resize(ref heard, (int)barFrames);
        AssertSamples(AsClip(Looped(app, heard, recordedFrom), app.Metronome.GetNumberOfSamples(), pitch), app.Tracks[3]);
    }

    [Fact]
    public void A_tap_while_the_overdub_waits_for_the_loop_tail_stops_it_once_and_the_wait_then_does_nothing()
    {
        const int latency = 4800;
        var (app, view, recordedFrom, barFrames) = ArmOverdub(latency, 1f, 256);
        var loopEnd = recordedFrom - latency + barFrames;
        while (app.Platform.Audio.FrameStamp < loopEnd)
        {
            app.Frame();
        }

        Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        var stoppedAt = app.Platform.Audio.FrameStamp;
        app.Frame();
        var clip = app.Tracks[3].Clip;
        app.Run(1);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        Assert.Same(clip, app.Tracks[3].Clip);
        var heard = Heard(app, recordedFrom, (int)(stoppedAt - recordedFrom));
        Array.Resize(ref heard, (int)barFrames);
        AssertSamples(Looped(app, heard, recordedFrom), app.Tracks[3]);
    }

    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.6, true)]
    public void A_free_recording_shorter_than_half_a_second_is_refused(double seconds, bool kept)
    {
        var app = Start(latency: 0, Noise(48000));
        var view = View(app, 0);

        app.Platform.Click(app.Host, view.TargetRect.Center);
        // Two frames less make up for those the clicks take, so the take lasts 0.3 or 0.6 seconds
        // from tap to tap, on either side of the limit.
        app.Run(seconds - (2 * HeadlessPlatform.FRAME_SECONDS));
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Frame();

        Assert.Equal(kept, app.Tracks[0].HasAudio);
        Assert.Equal(kept ? typeof(ClippingTrackState) : typeof(EmptyTrackState), view.CurrentTrackState.GetType());
        Assert.Equal(RecordingState.NOTHING, app.Main.AudioRecorder.CurrentRecordingState);
    }

    [Fact]
    public void A_free_recording_whose_start_is_carried_over_the_ring_end_by_a_slow_frame_starts_on_time()
    {
        const int latency = 480;
        const int ring = 3 * 48000;
        var app = Start(latency, Noise(5 * 48000));
        var view = View(app, 0);
        while (app.Platform.Audio.FrameStamp < (2 * ring) - 2520)
        {
            app.Frame();
        }

        app.Platform.Click(app.Host, view.TargetRect.Center);
        var startedAt = app.Platform.Audio.FrameStamp;
        Assert.InRange(startedAt, (2 * ring) - 1000, (2 * ring) - 1);
        app.Frame(0.1);
        app.Run(1);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        var stoppedAt = app.Platform.Audio.FrameStamp;
        app.Frame();

        Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
        // The calibrated round trip has no part in a free recording.
        AssertSamples(Looped(app, Heard(app, startedAt, (int)(stoppedAt - startedAt)), startedAt), app.Tracks[0]);
    }

    [Fact]
    public void A_stall_longer_than_the_ring_leaves_silence_where_frames_were_lost_and_the_rest_in_place()
    {
        var app = Start(latency: 0, Noise(5 * 48000));
        var view = View(app, 0);
        app.Run(0.3);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        var startedAt = app.Platform.Audio.FrameStamp;
        app.Run(0.5);

        // What was heard by now is collected once the microphone delivers it, within two blocks.
        var stallFrom = app.Platform.Audio.FrameStamp - 512;
        app.Frame(3.5);
        var stallTo = app.Platform.Audio.FrameStamp;
        app.Run(0.5);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        var stoppedAt = app.Platform.Audio.FrameStamp;
        app.Frame();

        var heard = Looped(app, Heard(app, startedAt, (int)(stoppedAt - startedAt)), startedAt);
        var samples = new float[heard.Length];
        Assert.Equal(heard.Length, app.Tracks[0].GetNumberOfSamples());
        app.Tracks[0].Clip!.GetData(samples, 0);
        Assert.Equal(heard[..(int)(stallFrom - startedAt)], samples[..(int)(stallFrom - startedAt)]);
        Assert.Equal(heard[(int)(stallTo - startedAt)..], samples[(int)(stallTo - startedAt)..]);
        var lost = Enumerable.Range(0, heard.Length).Where(i => samples[i] != heard[i]).ToList();
        Assert.All(lost, i => Assert.Equal(0f, samples[i]));
        Assert.InRange(lost.Count, 0.5 * 48000, 3.5 * 48000);
        Assert.Contains(app.Platform.Log.Lines, line => line.Contains("missed"));
    }

    [Fact]
    public void A_stop_whose_microphone_went_quiet_waits_a_second_at_most_and_keeps_what_was_delivered()
    {
        var app = Start(latency: 0, Noise(48000));
        var view = View(app, 0);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(1);
        // Ends delivery while the recording goes on, so the stop below waits for frames that never
        // come.
        app.Platform.Microphone.Dispose();
        app.Run(0.2);
        app.Platform.Click(app.Host, view.TargetRect.Center);

        Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
        // Just over the one second limit, after which the recording must end with what it has.
        app.Run(1.1);
        Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
        // The second of recording before the microphone went quiet, less what it had not yet delivered (two blocks at most).
        Assert.InRange(app.Tracks[0].GetNumberOfSamples(), 48000 - 512, 48000);
    }

    private HeadlessApp Start(int latency, int clickAt, double inputLatencySeconds = 0)
    {
        var signal = new float[BEAT];
        signal[clickAt] = 1;
        return Start(latency, signal, inputLatencySeconds: inputLatencySeconds);
    }

    // A microphone with an input latency delivers each block that much after it was heard, from its first on.
    private HeadlessApp Start(int latency, float[] signal, int microphoneBlockFrames = 256, double inputLatencySeconds = 0)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-recording-").FullName;
        if (latency != 0)
        {
            new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, latency);
        }

        var app = new HeadlessApp(540, 960, dataDirectory: directory, microphoneBlockFrames: microphoneBlockFrames, microphone: platform =>
        {
            platform.Microphone.LatencySeconds = platform.Microphone.AddedLatenessSeconds = inputLatencySeconds;
            return platform.Microphone;
        });
        _apps.Add(app);
        app.Platform.Microphone.Signal = signal;
        return app;
    }

    // No stretch of it repeats within the ring, so a sample from a ring earlier never passes for the right one.
    private static float[] Noise(int frames)
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(8);
        return [.. Enumerable.Range(0, frames).Select(_ => (float)(random.NextDouble() - 0.5))];
    }

    // What the microphone heard from a frame on: its frame i is heard at output frame i.
    private static float[] Heard(HeadlessApp app, long from, int frames)
    {
        var signal = app.Platform.Microphone.Signal!;
        // The signal repeats from its start when the frame number passes its length, hence the
        // remainder.
        return [.. Enumerable.Range(0, frames).Select(i => signal[(int)((from + i) % signal.Length)])];
    }

    // A track's recording ends crossfaded into what the microphone heard just before its start.
    private static float[] Looped(HeadlessApp app, float[] heard, long from)
    {
        var frames = LoopSeam.Frames(48000);
        LoopSeam.Mend(heard, Heard(app, from - frames, frames), 1);
        return heard;
    }

    /// <summary>
    /// Demands exact equality with no tolerance, and compares the lengths first because the buffer
    /// is sized by the expected one. The message gives the number of wrong samples and the first
    /// index, which helps to tell a shift from a gap.
    /// </summary>
    private static void AssertSamples(float[] expected, Track track)
    {
        Assert.Equal(expected.Length, track.GetNumberOfSamples());
        var samples = new float[expected.Length];
        track.Clip!.GetData(samples, 0);
        var wrong = Enumerable.Range(0, expected.Length).Where(i => samples[i] != expected[i]).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {expected.Length} samples differ, the first at {(wrong.Count > 0 ? wrong[0] : -1)}");
    }

    // The loop restarted at the given pitch and track 3 armed: where its recording will begin, in the microphone's frames, and how long a bar plays.
    private (HeadlessApp App, TrackView View, long RecordedFrom, long BarFrames) ArmOverdub(int latency, float pitch, int blockFrames)
    {
        var app = Start(latency, Noise(7 * 48000), blockFrames);
        app.Loop.ToggleMetronome();
        // Stopping, setting the pitch and playing again with no frame in between ties the loop's
        // start to the frame stamp read next.
        app.Loop.Stop();
        app.Loop.SetPitch(pitch);
        app.Loop.Play();

        // The loop starts at this frame; playing backwards, its first frame is the bar's last, one frame on.
        var loopStart = app.Platform.Audio.FrameStamp + (pitch < 0 ? 1 : 0);
        // A bar of 96000 samples plays for 192000 frames at pitch 0.5 and for 96000 at -1; the
        // direction does not change how long it lasts.
        var barFrames = (long)(app.Metronome.GetNumberOfSamples() / Math.Abs(pitch));
        app.Run(0.3);
        var view = View(app, 3);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        // Whole bars played so far, rounded down, plus one. With a loop start at 1000, a bar of
        // 96000 and the present frame at 20000, the next start is 97000. The latency added on
        // return turns it into the microphone frame where recording begins.
        var nextLoopStart = loopStart + ((((app.Platform.Audio.FrameStamp - loopStart) / barFrames) + 1) * barFrames);
        return (app, view, nextLoopStart + latency, barFrames);
    }

    // What a clip of the given length at the pitch makes of the frames heard over one pass of the loop.
    private static float[] AsClip(float[] heard, int length, float pitch)
    {
        // At half speed a pass hears twice as many frames as the clip holds, so 192000 are resized
        // to 96000. At pitch 1 or -1 the lengths already agree.
        if (Math.Abs(pitch) < 1)
        {
            Helper.ResizeArray(ref heard, length);
        }

        // A loop running backwards hears the bar's end first, so the frames are turned round to
        // lie in the clip's own order.
        if (pitch < 0)
        {
            Array.Reverse(heard);
        }

        return heard;
    }

    private static TrackView View(HeadlessApp app, int index) => app.Loop.GetTracks().GetAt(index).Value!;

    /// <summary>
    /// Returns the positions of samples above 0.5. The click train holds only zeros and ones, so
    /// each click gives one index, and a click smeared over several samples or weakened below the
    /// threshold changes the list.
    /// </summary>
    private static int[] Clicks(Track track)
    {
        var samples = new float[track.GetNumberOfSamples()];
        track.Clip!.GetData(samples, 0);
        return [.. samples.Select(static (v, i) => (v, i)).Where(static p => p.v > 0.5f).Select(static p => p.i)];
    }
}
