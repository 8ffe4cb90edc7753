using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Tests.Storage;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>A loop loaded from the load screen while a take is armed or recording on the loop that plays.</summary>
public sealed class LoadWhileRecordingScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    // Each case: what the first track does when the loop is loaded, and whether the load goes ahead
    // (an armed take is cancelled first) or is refused with a word in the status line.
    [Theory]
    [InlineData("armed", true)]
    [InlineData("recording", false)]
    public void A_load_cancels_an_armed_take_and_waits_for_one_that_records(string take, bool loads)
    {
        var loop = Path.Combine(_app.Main.LoopStore.GetKelvaraPath(), "saved");
        LoopFiles.WriteLoop(loop, 0, 1);
        _app.Loop.ToggleMetronome();
        _app.Run(0.3);
        var first = _app.Loop.GetTracks().GetAt(0).Value!;
        _app.Platform.Click(_app.Host, first.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(first.CurrentTrackState);
        if (take == "recording")
        {
            for (var i = 0; i < 300 && first.CurrentTrackState is not RecordingTrackState; i++)
            {
                _app.Frame();
            }

            Assert.IsType<RecordingTrackState>(first.CurrentTrackState);
        }

        var menu = _app.Main.MenuView;
        menu.CurrentMenuState = new LoadLoopMenuState();
        menu.ExpandMenuView();
        _app.Run(0.3);
        if (take == "armed")
        {
            // The click lifts two frames on; the bar then ends in the load's first frame, which an armed
            // take left armed would start recording in.
            var frame = _app.Platform.SampleRate / 60;
            while (_app.Metronome.GetNumberOfSamples() - _app.Metronome.GetTimesamplesPosition() > 3 * frame)
            {
                _app.Frame();
            }

            Assert.IsType<WaitingToRecordTrackState>(first.CurrentTrackState);
        }

        _app.Platform.Click(_app.Host, _app.Platform.Gui.DrawLog.First(c => c.Image == _app.Main.Textures.PlayButton).ScreenRect.Center);
        for (var i = 0; i < 5000 && (menu.IsMenuExpanded == loads || _app.Main.LoopStore.IsLoading); i++)
        {
            _app.Frame();
            Thread.Sleep(1);
        }

        if (!loads)
        {
            Assert.Equal(MainController.RECORDING_RUNS_TEXT, menu.StatusMessage);
        }

        // Long enough for an armed take to have begun at a loop start and ended at the next.
        _app.Run(5);

        if (loads)
        {
            Assert.Equal([100, 101], _app.Tracks.Take(2).Select(static t => t.GetNumberOfSamples()));
            Assert.All(_app.Loop.GetTracks().Values, static v => Assert.IsNotType<WaitingToRecordTrackState>(v!.CurrentTrackState));
            Assert.Equal(RecordingState.NOTHING, _app.Main.AudioRecorder.CurrentRecordingState);
        }
        else
        {
            Assert.False(_app.Tracks[1].HasAudio);
            Assert.True(_app.Tracks[0].HasAudio, "the take that went on was not kept");
        }
    }
}
