using System.Numerics;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A session as a musician builds it (a free recording of drums, trimmed; bass and chords overdubbed;
/// reverb on the chords, a shift, a merge), then played at another pitch, backwards too: every pass of
/// the loop is the one before it, sample for sample, and every track stays at its loop place.
/// </summary>
public sealed class ReversePlaybackScenario : IDisposable
{
    private const int RATE = 48000;
    private const int SIGNAL_FRAMES = 8 * RATE;
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The handles stop between frames (they move at a quarter of the finger's speed); the bar and the
    /// cut must take the same whole frames of what lies between them, or the first track is a frame
    /// longer than the bar and slides off the loop by a frame a bar. A start handle moved at all, the
    /// end left where it was, is where the two roundings part; so is a start further into its frame
    /// than the end.
    /// </summary>
    [Theory]
    [InlineData(2.07, 7, 0, 1f)]
    [InlineData(2.07, 7, 0, -0.5f)]
    [InlineData(2.07, 7, 0, -1f)]
    [InlineData(2.07, 7, 0, -2f)]
    [InlineData(1.61, 13, -3, -0.37f)]
    [InlineData(2.5, 3, -11, -0.5f)]
    [InlineData(1.61, 0, -9, -0.5f)]
    [InlineData(2.07, 0, 0, 0.5f)]
    public void A_trimmed_first_recording_is_as_long_as_the_bar_and_stays_at_its_loop_place(double seconds, int startPixels, int endPixels, float pitch)
    {
        RecordFreely(Drums, seconds);
        DragHandle(start: true, startPixels);
        DragHandle(start: false, endPixels);
        _app.Run(0.5);

        _app.Main.FinishClipping();
        var track = _app.Tracks[0];
        Assert.Equal(track.GetNumberOfSamples(), _app.Metronome.GetNumberOfSamples());

        _app.Loop.SetPitch(pitch);
        AssertAtLoopPlaces(40);
    }

    [Theory]
    [InlineData(-0.5f, 1234.9f)]
    [InlineData(-1f, 1234.9f)]
    [InlineData(-0.25f, 311.4f)]
    [InlineData(0.5f, 1234.9f)]
    [InlineData(-0.5f, 0f)]
    public void Every_pass_of_a_built_session_repeats_the_one_before_it_backwards_and_slower(float pitch, float trimStart)
    {
        BuildSession(trimStart);
        _app.Loop.SetPitch(pitch);

        // The chords' room rings in over the first passes.
        _app.Run(14);
        var loop = _app.Loop.TotalLoopCount * _app.Metronome.GetNumberOfSamples() / Math.Abs(pitch);
        Assert.Equal(Math.Round(loop), loop);
        var passes = Listen((int)loop, 3);
        for (var i = 0; i < passes.Length - (int)loop; i++)
        {
            // The room's float sums differ in the last bits from pass to pass.
            Assert.True(Math.Abs(passes[i + (int)loop] - passes[i]) < 1e-5f, $"frame {i} of the pass after the first differs from the frame a loop before it: {passes[i + (int)loop]} against {passes[i]}");
        }

        AssertAtLoopPlaces(5);
    }

    [Theory]
    [InlineData(-0.37f)]
    [InlineData(-0.5f)]
    public void At_any_pitch_every_track_of_a_built_session_stays_at_its_loop_place(float pitch)
    {
        BuildSession(1234.9f);
        _app.Loop.SetPitch(pitch);
        AssertAtLoopPlaces(60);
    }

    private static float Drums(int i)
    {
        var beat = i % 24000;
        var kick = beat < 4000 ? 0.8f * MathF.Exp(-beat / 900f) * MathF.Sin(2 * MathF.PI * 55 * beat / RATE * (1 + (2 * MathF.Exp(-beat / 300f)))) : 0;
        var hat = (i + 12000) % 24000;
        var noise = hat < 1500 ? 0.2f * MathF.Exp(-hat / 200f) * (((((uint)hat * 2654435761u) >> 16) / 32768f) - 1) : 0;
        return kick + noise;
    }

    private static float Bass(int i) => 0.4f * MathF.Exp(-(i % 12000) / 6000f) * MathF.Sin(2 * MathF.PI * (i % 48000 < 24000 ? 55f : 73.4f) * i / RATE);

    private static float Chords(int i)
        => 0.2f * MathF.Exp(-(i % 96000) / 40000f) * (MathF.Sin(2 * MathF.PI * 261.6f * i / RATE) + MathF.Sin(2 * MathF.PI * 329.6f * i / RATE) + MathF.Sin(2 * MathF.PI * 392f * i / RATE));

    private TrackView View(int index) => _app.Loop.GetTracks().GetAt(index).Value!;

    private void Tap(int index) => _app.Platform.Click(_app.Host, View(index).TargetRect.Center);

    private ClippingTrackState RecordFreely(Func<int, float> signal, double seconds)
    {
        _app.Platform.Microphone.Signal = [.. Enumerable.Range(0, SIGNAL_FRAMES).Select(signal)];
        Tap(0);
        _app.Run(seconds);
        Tap(0);
        _app.Run(0.3);
        return Assert.IsType<ClippingTrackState>(View(0).CurrentTrackState);
    }

    /// <summary>Drags a handle of the trimmed strip by some pixels; the handle moves at a quarter of the finger's speed, to fractions of a frame.</summary>
    private void DragHandle(bool start, int pixels)
    {
        if (pixels == 0)
        {
            return;
        }

        var clipping = Assert.IsType<ClippingTrackState>(View(0).CurrentTrackState);
        var strip = View(0).TargetRect;
        var n = _app.Tracks[0].GetNumberOfSamples();
        var x = start ? (strip.Width * clipping.StartClippingTimesample / n) + (strip.Height / 4) : (strip.Width * clipping.EndClippingTimesample / n) - (strip.Height / 4);
        var handle = new Vector2(x, strip.Center.Y);
        var input = _app.Platform.Input;
        input.Touch(1, handle, TouchPhase.Began);
        _app.Frame();
        input.Touch(1, handle with { X = handle.X + pixels }, TouchPhase.Moved);
        _app.Frame();
        input.Touch(1, handle with { X = handle.X + pixels }, TouchPhase.Ended);
        _app.Frame();
        _app.Frame();
    }

    private void Overdub(int index, Func<int, float> signal)
    {
        _app.Platform.Microphone.Signal = [.. Enumerable.Range(0, SIGNAL_FRAMES).Select(signal)];
        Tap(index);
        Assert.IsType<WaitingToRecordTrackState>(View(index).CurrentTrackState);
        for (var f = 0; f < 60 * 40 && View(index).CurrentTrackState is not NormalTrackState; f++)
        {
            _app.Frame();
        }

        Assert.IsType<NormalTrackState>(View(index).CurrentTrackState);
        _app.Run(0.5);
    }

    private void BuildSession(float trimStart)
    {
        var clipping = RecordFreely(Drums, 2.07);
        clipping.StartClippingTimesample = trimStart;
        DragHandle(start: false, -5);
        _app.Run(3);

        // The tap on an empty strip ends the trim; the next arms the overdub.
        Tap(1);
        Assert.IsType<NormalTrackState>(View(0).CurrentTrackState);
        Overdub(1, Bass);
        _app.Loop.SetLoopCount(2);
        Overdub(2, Chords);
        _app.Tracks[2].SetUserReverbPresetBasedOnName("Concerthall");
        _app.Main.ShiftTiming(_app.Tracks[2], -137);
        Overdub(3, Bass);
        var screen = new TouchScreen(_app);
        screen.Drag(3, View(1).TargetRect.Center);
        _app.Platform.ClickLabel(_app.Host, "Yes");
        Assert.False(_app.Tracks[3].HasAudio);
        _app.Run(1);
    }

    private float[] Listen(int frames, int passes)
    {
        var output = _app.Platform.Output;
        output.Recording = [];
        while (output.Recording.Count < 2 * frames * passes)
        {
            _app.Frame();
        }

        var stereo = output.Recording;
        output.Recording = null;
        return [.. Enumerable.Range(0, stereo.Count / 2).Select(i => stereo[2 * i])];
    }

    /// <summary>
    /// Frame by frame for the given seconds: every track with audio at the loop position modulo its
    /// length. Within a frame: a track placed while the clock stood between two frames is half a frame
    /// off it for good at a pitch of 0.5, and the whole frames read may then part by one.
    /// </summary>
    private void AssertAtLoopPlaces(double seconds)
    {
        for (var f = 0; f < seconds * 60; f++)
        {
            _app.Frame();
            var p = (int)_app.Loop.GetTimesamplePositionInLoop();
            foreach (var track in _app.Tracks.Where(static t => t.HasAudio))
            {
                var length = track.GetNumberOfSamples();
                var off = Math.Abs((p % length) - track.GetTimeSample());
                Assert.True(Math.Min(off, length - off) <= 1, $"after {f / 60.0:F1} s a track of {length} frames is at {track.GetTimeSample()}, the loop at {p} (a bar is {_app.Metronome.GetNumberOfSamples()})");
            }
        }
    }
}
