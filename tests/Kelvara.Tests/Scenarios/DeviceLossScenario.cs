/*
 * Arms an overdub on the second track, takes the microphone away while it waits or while it
 * records, and checks that nothing of the take stays. The track has to return to its empty state,
 * and both the status line and the log have to report the loss.
 */
using Kelvara.Audio;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>A microphone missing for part of an overdub: the recording is refused and the status line says why.</summary>
public sealed class DeviceLossScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    // Each case: when the microphone goes away, and whether one comes back while the take runs.
    [Theory]
    [InlineData("during the take", false)]
    [InlineData("while the take is armed", true)]
    [InlineData("while the take is armed", false)]
    public void An_overdub_whose_microphone_was_missing_for_part_of_it_is_not_kept(string lost, bool comesBack)
    {
        // With the metronome on, a click arms the track instead of recording at once, which opens
        // the stretch in which the microphone can be lost.
        _app.Loop.ToggleMetronome();
        var view = _app.Loop.GetTracks().GetAt(1).Value!;
        _app.Run(0.3);
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        if (lost == "while the take is armed")
        {
            _app.Platform.Microphone.Lose();
        }

        // The cap of 300 frames turns a take that never starts into a failure of the type check
        // below instead of an endless loop.
        for (var i = 0; i < 300 && view.CurrentTrackState is not RecordingTrackState; i++)
        {
            _app.Frame();
        }

        Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
        _app.Run(0.5);
        if (lost == "during the take")
        {
            _app.Platform.Microphone.Lose();
        }

        // The replacement arrives only once the take is recording, so the gap at its start
        // remains.
        if (comesBack)
        {
            _app.Connect(new LoopbackMicrophone(_app.Platform, 1024));
        }

        _app.Run(5);

        Assert.False(_app.Tracks[1].HasAudio);
        Assert.IsType<EmptyTrackState>(view.CurrentTrackState);
        Assert.NotNull(_app.Platform.Gui.FindText(AudioRecorder.MICROPHONE_LOST));
        Assert.Contains(_app.Platform.Log.Lines, line => line.StartsWith("No microphone (headless microphone went away)", StringComparison.Ordinal));
        Assert.Contains(_app.Platform.Log.Lines, line => line.Contains("the recording is not kept", StringComparison.Ordinal));
    }
}
