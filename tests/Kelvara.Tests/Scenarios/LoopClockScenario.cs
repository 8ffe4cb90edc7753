/*
 * Runs the headless app frame by frame and checks the loop's clock: the metronome's start-over
 * event comes once a bar, tracks of different lengths stay in step, and the metronome stick swings
 * smoothly. The constructor hooks into the event and notes the audio frame of each wrap in
 * _wrapFrames. The track tests set tempo, loop count and pitch first, then take clips of one, two
 * and four bars from GiveOneTwoAndFourBars and let PlayAndCheck compare them with the loop
 * position after every frame.
 */
using Kelvara.Audio;

namespace Kelvara.Tests.Scenarios;

public sealed class LoopClockScenario : IDisposable
{
    private readonly HeadlessApp _app = new();
    private readonly List<long> _wrapFrames = [];

    public LoopClockScenario()
    {
        // The handler already attached is kept and called after the note is made, so the test
        // listens in without cutting the loop off from its own event.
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
        // Four beats at 120 BPM last two seconds, which are 96000 frames at 48000 a second.
        Assert.Equal(96000, bar);
        // The metronome has already advanced a little, so its position is subtracted to find the
        // frame at which the bar began.
        var startFrame = _app.Platform.Audio.FrameStamp - _app.Metronome.GetTimesamplesPosition();

        _app.Run(60);

        var elapsed = _app.Platform.Audio.FrameStamp - startFrame;
        // Integer division drops the unfinished bar: 60 seconds are 2880000 frames, or 30 whole
        // bars.
        Assert.Equal(elapsed / bar, _wrapFrames.Count);
        for (var i = 0; i < _wrapFrames.Count; i++)
        {
            // Noticed in the first frame after the bar's end, never before it.
            var barEnd = startFrame + ((i + 1L) * bar);
            // The 800 frames are one screen frame at 60 a second.
            Assert.InRange(_wrapFrames[i], barEnd, barEnd + 800);
        }
    }

    [Fact]
    public void Tracks_of_one_two_and_four_bars_stay_at_the_loop_position_modulo_their_length()
    {
        _app.Loop.ToggleMetronome();
        _app.Loop.SetLoopCount(4);
        var tracks = GiveOneTwoAndFourBars();
        PlayAndCheck(tracks, 60);

        _app.Loop.SetPitch(0.5f);
        PlayAndCheck(tracks, 30);

        _app.Loop.SetPitch(-1);
        PlayAndCheck(tracks, 30);
        // The first 60 seconds give about 30 wraps, so passing 40 requires wraps at the other
        // pitches as well.
        Assert.True(_wrapFrames.Count > 40);
    }

    /// <summary>A frame that stalls for longer than a bar must still count every bar it crossed.</summary>
    [Theory]
    [InlineData(2.1, 1f, 120f, 4f)]
    [InlineData(0.3, 1f, 200f, 1f)] // exactly one bar: the position looks as if nothing had passed
    [InlineData(4.5, 0.5f, 120f, 4f)]
    [InlineData(2.1, -1f, 120f, 4f)]
    [InlineData(6.1, -0.5f, 200f, 3f)]
    [InlineData(5.2, 1f, 120f, 4f)]
    public void A_stalled_frame_keeps_multi_bar_tracks_at_the_loop_position(double stall, float pitch, float bpm, float accent)
    {
        // Tempo and accent determine the bar's length, so they are set before clips are cut to it.
        _app.Metronome.BPM = bpm;
        _app.Metronome.Accent = accent;
        _app.Loop.ToggleMetronome();
        _app.Loop.SetLoopCount(4);
        _app.Loop.SetPitch(pitch);
        var tracks = GiveOneTwoAndFourBars();
        PlayAndCheck(tracks, 1);

        // At 120 BPM, 2.1 seconds cross a whole two-second bar, yet the position within the bar
        // has moved by just 0.1 seconds; the missed wrap must still be counted for the longer
        // tracks.
        _app.Frame(stall);

        PlayAndCheck(tracks, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(-0.5f)]
    public void Stop_and_play_start_the_loop_from_its_beginning_in_the_playing_direction(float pitch)
    {
        _app.Loop.ToggleMetronome();
        _app.Loop.SetLoopCount(4);
        _app.Loop.SetPitch(pitch);
        var tracks = GiveOneTwoAndFourBars();
        _app.Run(3.3);

        _app.Loop.Stop();
        Assert.Equal(0, _app.Loop.GetTimesamplePositionInLoop());
        // Time that passes while stopped must not move the point from which playback starts again.
        _app.Run(0.5);
        _app.Loop.Play();

        PlayAndCheck(tracks, 9);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(-1f, 3f)]
    [InlineData(-0.5f, 5f)]
    [InlineData(-1f, 4f)]
    public void The_metronome_stick_swings_without_jumps_in_either_direction(float pitch, float accent)
    {
        _app.Metronome.Accent = accent;
        _app.Loop.ToggleMetronome();
        _app.Loop.SetPitch(pitch);
        var previous = _app.Loop.GetMetronomeStickDegrees();
        // 600 frames are ten seconds, enough to cross several bar ends, where a jump would show.
        for (var frame = 0; frame < 600; frame++)
        {
            _app.Frame();
            var angle = _app.Loop.GetMetronomeStickDegrees();

            // At 120 BPM the stick moves at most 100 degrees a second, under 2 a frame.
            Assert.InRange(angle - previous, -2f, 2f);
            previous = angle;
        }
    }

    private Track[] GiveOneTwoAndFourBars()
    {
        var bar = _app.Metronome.GetNumberOfSamples();
        Track[] tracks = [_app.Tracks[0], _app.Tracks[2], _app.Tracks[5]];
        int[] bars = [1, 2, 4];
        // Moves the loop into the middle of a bar, so the clips have to join at a position other
        // than zero.
        _app.Run(0.7);
        for (var i = 0; i < tracks.Length; i++)
        {
            _app.GiveClip(tracks[i], bars[i] * bar);
        }

        // Gives the new clips one frame to take up the loop's position before they are checked.
        _app.Frame();
        return tracks;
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
                // The match is exact to the sample. With bars of 96000, loop position 250000 puts
                // the one-bar and two-bar tracks at 58000 and the four-bar track at 250000.
                Assert.Equal(p % track.GetNumberOfSamples(), track.GetTimeSample());
            }
        }
    }
}
