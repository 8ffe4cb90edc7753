using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Headless;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Recording from a microphone that hears a known click train, through taps on the screen.</summary>
public sealed class RecordingScenario : IDisposable
{
    private const int BEAT = 24000;
    private readonly List<HeadlessApp> _apps = [];

    public void Dispose() => _apps.ForEach(static a => a.Dispose());

    [Fact]
    public void A_free_recording_is_as_long_as_between_the_taps_and_sets_the_tempo()
    {
        var app = Start(latency: 0, clickAt: 0);
        var view = View(app, 0);

        app.Platform.Click(app.Host, view.TargetRect.Center);
        var started = app.Platform.Audio.FrameStamp;
        Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
        app.Run(2 - (2 * HeadlessPlatform.FRAME_SECONDS));
        app.Platform.Click(app.Host, view.TargetRect.Center);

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

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2000, 0)]
    [InlineData(0, 2000)]
    [InlineData(2000, 2000)]
    public void An_overdub_lands_on_the_loop_beats_to_the_sample_once_the_latency_is_taken_out(int outputDropout, int inputDropout)
    {
        const int latency = 1234;
        var app = Start(latency, clickAt: latency);
        app.Loop.ToggleMetronome();
        var view = View(app, 2);
        app.Run(0.3);

        // The output, then the microphone, lose frames: neither moves the loop or the recording.
        app.Platform.Output.Drop(outputDropout);
        app.Run(0.3);
        app.Platform.Microphone.Drop(inputDropout);
        app.Run(0.3);

        app.Platform.Click(app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        app.Run(5);

        var track = app.Tracks[2];
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        Assert.Equal(96000, track.GetNumberOfSamples());
        Assert.Equal([0, BEAT, 2 * BEAT, 3 * BEAT], Clicks(track));
        Assert.Equal((int)app.Loop.GetTimesamplePositionInLoop() % 96000, track.GetTimeSample());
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
        app.Run(3);

        Assert.IsType<EmptyTrackState>(view.CurrentTrackState);
        Assert.False(app.Tracks[1].HasAudio);
    }

    private HeadlessApp Start(int latency, int clickAt)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-recording-").FullName;
        if (latency != 0)
        {
            new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, latency);
        }

        var app = new HeadlessApp(540, 960, dataDirectory: directory);
        _apps.Add(app);
        var signal = new float[BEAT];
        signal[clickAt] = 1;
        app.Platform.Microphone.Signal = signal;
        return app;
    }

    private static TrackView View(HeadlessApp app, int index) => app.Loop.GetTracks().GetAt(index).Value!;

    private static int[] Clicks(Track track)
    {
        var samples = new float[track.GetNumberOfSamples()];
        track.Clip!.GetData(samples, 0);
        return [.. samples.Select(static (v, i) => (v, i)).Where(static p => p.v > 0.5f).Select(static p => p.i)];
    }
}
