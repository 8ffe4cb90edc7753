using Kelvara.Audio;

namespace Kelvara.Tests.Scenarios;

public sealed class LoopClockScenario : IDisposable
{
    private readonly HeadlessApp _app = new();
    private readonly List<long> _wrapFrames = [];

    public LoopClockScenario()
    {
        var loopWrapAround = _app.Metronome.AudioStartOverEvent!;
        _app.Metronome.AudioStartOverEvent = () =>
        {
            _wrapFrames.Add(_app.Platform.Audio.FrameStamp);
            loopWrapAround();
        };
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_metronome_raises_start_over_once_at_every_bar_and_never_between()
    {
        _app.Loop.ToggleMetronome();
        Assert.Equal((120f, 4f), (_app.Metronome.BPM, _app.Metronome.Accent));
        var bar = _app.Metronome.GetNumberOfSamples();
        Assert.Equal(96000, bar);
        var startFrame = _app.Platform.Audio.FrameStamp - _app.Metronome.GetTimesamplesPosition();

        _app.Run(60);

        var elapsed = _app.Platform.Audio.FrameStamp - startFrame;
        Assert.Equal(elapsed / bar, _wrapFrames.Count);
        for (var i = 0; i < _wrapFrames.Count; i++)
        {
            // Noticed in the first frame after the bar's end, never before it.
            var barEnd = startFrame + ((i + 1L) * bar);
            Assert.InRange(_wrapFrames[i], barEnd, barEnd + 800);
        }
    }

    [Fact]
    public void Tracks_of_one_two_and_four_bars_stay_at_the_loop_position_modulo_their_length()
    {
        _app.Loop.ToggleMetronome();
        _app.Loop.SetLoopCount(4);
        var bar = _app.Metronome.GetNumberOfSamples();
        Track[] tracks = [_app.Tracks[0], _app.Tracks[2], _app.Tracks[5]];
        int[] bars = [1, 2, 4];
        _app.Run(0.7);
        for (var i = 0; i < tracks.Length; i++)
        {
            _app.GiveClip(tracks[i], bars[i] * bar);
        }

        _app.Frame();
        PlayAndCheck(tracks, 60);

        _app.Loop.SetPitch(0.5f);
        PlayAndCheck(tracks, 30);

        _app.Loop.SetPitch(-1);
        PlayAndCheck(tracks, 30);
        Assert.True(_wrapFrames.Count > 40);
    }

    private void PlayAndCheck(Track[] tracks, double seconds)
    {
        var frames = (int)(seconds * 60);
        for (var f = 0; f < frames; f++)
        {
            _app.Frame();
            var p = (int)_app.Loop.GetTimesamplePositionInLoop();
            foreach (var track in tracks)
            {
                Assert.Equal(p % track.GetNumberOfSamples(), track.GetTimeSample());
            }
        }
    }
}
