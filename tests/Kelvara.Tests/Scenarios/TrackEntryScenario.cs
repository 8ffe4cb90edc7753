using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A track that gets a new clip while the loop plays is heard at its place in the loop from its first
/// frame: a finished overdub, a finished trim. The loop is otherwise silent, so every frame heard is
/// the new track's, and the metronome's position says where in its clip it must be.
/// </summary>
public sealed class TrackEntryScenario : IDisposable
{
    private readonly List<HeadlessApp> _apps = [];

    public void Dispose() => _apps.ForEach(static a => a.Dispose());

    [Theory]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    [InlineData(-1f, true)]
    public void A_finished_overdub_plays_at_its_place_in_the_loop_from_its_first_frame(float pitch, bool bursts)
    {
        // A calibrated latency: the recording's end waits for the loop's tail, so the track comes in after the bar began.
        var app = Start(bursts, latency: 1234);
        app.GiveClip(app.Tracks[0], app.Metronome.GetNumberOfSamples());
        app.Loop.SetPitch(pitch);
        app.Run(0.3);
        var view = View(app, 3);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        var (from, bar) = Listen(app);

        app.Run(5.5);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        AssertAtLoopPlace(app, app.Tracks[3], from, bar, pitch, firstHeard: null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_trim_goes_on_from_where_the_trimmed_region_was_without_a_gap(bool bursts)
    {
        var app = Start(bursts);
        var view = View(app, 0);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(2.5);
        app.Platform.Click(app.Host, view.TargetRect.Center);
        app.Run(0.3);
        var clipping = Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
        var track = app.Tracks[0];
        var oldClip = track.Clip!;
        var old = new float[oldClip.Samples];
        oldClip.GetData(old, 0);

        // As a drag of the handles leaves it: the tempo follows the trimmed length, the bar starts re-sync the region.
        const int start = 10000;
        const int end = 100000;
        clipping.StartClippingTimesample = start;
        clipping.EndClippingTimesample = end;
        app.Loop.SetMetronomeTempoBasedOnTimesamples(end - start);
        Assert.Equal(end - start, app.Metronome.GetNumberOfSamples());
        app.Run(4.2);
        while (Math.Abs(app.Metronome.GetTimesamplesPosition() - ((end - start) / 2)) > 2000)
        {
            app.Frame();
        }

        var (from, bar) = Listen(app);
        app.Run(0.1);
        app.Main.FinishClipping();
        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        app.Run(0.2);

        // Before the finish the region of the old clip plays, after it the new clip: the same samples.
        var region = old[start..end];
        AssertAtLoopPlace(app, region, from, bar, 1f, firstHeard: from);
        Assert.True(oldClip.IsReleased, "the clip the trim replaced is never let go of");
    }

    private HeadlessApp Start(bool bursts, int latency = 0)
    {
        var directory = Directory.CreateTempSubdirectory("kelvara-entry-").FullName;
        new Preferences(Path.Combine(directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, latency);
        var app = new HeadlessApp(540, 960, dataDirectory: directory);
        _apps.Add(app);
        app.Platform.OutputAsksInBursts = bursts;
        var random = new Random(4);
        app.Platform.Microphone.Signal = [.. Enumerable.Range(0, 7 * 48000).Select(_ => (float)(random.NextDouble() - 0.5))];
        return app;
    }

    // From the next frame rendered on, what the output plays; and where the bar stood at a frame stamp.
    private static (long RecordingFrom, (long Stamp, int Position) Bar) Listen(HeadlessApp app)
    {
        app.Platform.Output.Recording = [];
        return (app.Platform.Audio.Mixer.RenderedFrames, (app.Platform.Audio.FrameStamp, app.Metronome.GetTimesamplesPosition()));
    }

    private static void AssertAtLoopPlace(HeadlessApp app, Track track, long from, (long Stamp, int Position) bar, float pitch, long? firstHeard)
    {
        var samples = new float[track.GetNumberOfSamples()];
        track.Clip!.GetData(samples, 0);
        AssertAtLoopPlace(app, samples, from, bar, pitch, firstHeard);
    }

    // Every frame heard from the first on (the first that is not silent, unless given) is the clip's
    // sample at the loop position then, the track's clip being one bar long.
    private static void AssertAtLoopPlace(HeadlessApp app, float[] clip, long from, (long Stamp, int Position) bar, float pitch, long? firstHeard)
    {
        var recording = app.Platform.Output.Recording!;
        var frames = recording.Count / 2;
        var first = firstHeard is { } heard ? (int)(heard - from) : Enumerable.Range(0, frames).First(i => recording[2 * i] != 0);
        var wrong = new List<int>();
        for (var i = first; i < frames; i++)
        {
            var place = (bar.Position + ((long)pitch * (from + i - bar.Stamp))) % clip.Length;
            place = place < 0 ? place + clip.Length : place;
            if (recording[2 * i] != clip[place])
            {
                wrong.Add(i - first);
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {frames - first} frames heard are not the clip at its loop place; the first {wrong.FirstOrDefault()} frames after the track came in");
    }

    private static TrackView View(HeadlessApp app, int index) => app.Loop.GetTracks().GetAt(index).Value!;
}
