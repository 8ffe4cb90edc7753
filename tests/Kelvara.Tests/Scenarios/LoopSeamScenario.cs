using Kelvara.Audio;
using Kelvara.Testing;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A microphone hears a steady tone whose period does not divide the bar: cut as recorded, every loop
/// would jump where it turns. Wherever a recording's loop turns, it steps no further than the tone does.
/// </summary>
public sealed class LoopSeamScenario : IDisposable
{
    private const int PERIOD = 109;
    private const float AMPLITUDE = 0.5f;

    // The tone's largest step from one frame to the next, and what a crossfade between two phases of
    // it adds at most: their difference spread over the crossfade.
    private const float TONE_STEP = AMPLITUDE * 2 * MathF.PI / PERIOD;
    private readonly float _largestStep = TONE_STEP + (2 * AMPLITUDE / LoopSeam.Frames(48000));

    private readonly HeadlessApp _app = new(540, 960);

    public LoopSeamScenario() => _app.Platform.Microphone.Signal = [.. Enumerable.Range(0, PERIOD * 440).Select(static i => AMPLITUDE * MathF.Sin(2 * MathF.PI * i / PERIOD))];

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void An_overdub_turns_without_a_jump(float pitch)
    {
        _app.Loop.ToggleMetronome();
        _app.Loop.Stop();
        _app.Loop.SetPitch(pitch);
        _app.Loop.Play();
        _app.Run(0.3);
        var view = _app.Loop.GetTracks().GetAt(3).Value!;
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        _app.Run((2.2 * _app.Metronome.GetNumberOfSamples() / Math.Abs(pitch) / 48000.0) + 0.2);

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        
        // Slower, the clip holds more of the tone in each frame.
        AssertTurnsSmoothly(_app.Tracks[3], 1 / Math.Abs(pitch));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3001, 0)]
    [InlineData(0, 5003)]
    [InlineData(7, 11)]
    public void A_free_recording_turns_without_a_jump_however_it_is_trimmed(int trimStart, int trimEnd)
    {
        var view = _app.Loop.GetTracks().GetAt(0).Value!;
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        _app.Run(1.5 - (2 * HeadlessPlatform.FRAME_SECONDS));
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        _app.Frame();
        var track = _app.Tracks[0];
        var clipping = Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
        AssertTurnsSmoothly(track, 1);

        clipping.StartClippingTimesample = trimStart;
        clipping.EndClippingTimesample = track.GetNumberOfSamples() - trimEnd;
        _app.Main.FinishClipping();

        Assert.IsType<NormalTrackState>(view.CurrentTrackState);
        AssertTurnsSmoothly(track, 1);
    }

    [Fact]
    public void A_loop_start_keeps_its_attack()
    {
        var signal = new float[24000];
        signal[0] = 1;
        _app.Platform.Microphone.Signal = signal;
        _app.Loop.ToggleMetronome();
        var view = _app.Loop.GetTracks().GetAt(2).Value!;
        _app.Run(0.3);
        _app.Platform.Click(_app.Host, view.TargetRect.Center);
        _app.Run(5);

        var samples = Samples(_app.Tracks[2]);
        Assert.Equal(1f, samples[0]);
    }

    private void AssertTurnsSmoothly(Track track, float framesPerFrame)
    {
        var largestStep = _largestStep * framesPerFrame;
        var samples = Samples(track);
        var wrap = Math.Abs(samples[0] - samples[^1]);
        Assert.True(wrap <= largestStep * 1.01f, $"the loop jumps by {wrap:F4} where it turns; a step of {largestStep:F4} at most is the tone's");

        // Over the crossfade, too.
        var seam = samples[^LoopSeam.Frames(48000)..];
        var steepest = seam.Zip(seam.Skip(1), static (a, b) => Math.Abs(b - a)).Max();
        Assert.True(steepest <= largestStep * 1.01f, $"the crossfade steps by {steepest:F4}");
    }

    private static float[] Samples(Track track)
    {
        var samples = new float[track.GetNumberOfSamples()];
        track.Clip!.GetData(samples, 0);
        return samples;
    }
}
