namespace Kelvara.Tests.Engine;

/// <summary>
/// Two voices whose clips are each other's negation cancel to exact silence only while they play
/// the same frame, so silence in the mix is the proof of lock and any drift is heard at once.
/// </summary>
public sealed class SampleLockTests
{
    private const int BAR = 1000;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void A_position_computed_from_a_read_lands_exactly_though_blocks_were_rendered_between(float pitch)
    {
        using var rig = new AudioRig();
        var metronome = rig.Voice(AudioRig.Ramp(BAR, repeats: 4), pitch);
        var track = rig.Voice(AudioRig.Ramp(BAR, sign: -1f), pitch);
        metronome.Play();
        rig.Advance(5120);

        var read = metronome.TimeSamples;
        rig.Render(3 * 256);
        track.TimeSamples = read % BAR;
        track.Play();

        Assert.All(rig.Render(4096), sample => Assert.Equal(0f, sample));
        rig.Engine.BeginFrame();
        Assert.Equal(metronome.TimeSamples % BAR, track.TimeSamples);

        // What the main thread reads is the frame the audio thread plays next.
        track.Stop();
        var next = metronome.TimeSamples;
        Assert.Equal((next % BAR) + 1f, rig.Render(1)[0] * BAR, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void A_one_bar_and_a_four_bar_voice_keep_their_phase_over_an_hour(float pitch)
    {
        const int bar = 110_771;
        using var rig = new AudioRig(blockFrames: 8192);
        var fourBars = rig.Voice(AudioRig.Ramp(bar, repeats: 4), pitch);
        var oneBar = rig.Voice(AudioRig.Ramp(bar, sign: -1f), pitch);
        fourBars.Play();
        oneBar.Play();
        var heard = false;
        rig.Engine.AddOutputTap((block, _, _) => heard |= block.ContainsAnyExcept(0f));

        rig.Output.Render(3600L * AudioRig.RATE);

        Assert.False(heard, "the voices drifted apart");
        rig.Engine.BeginFrame();
        Assert.Equal(3600L * AudioRig.RATE, rig.Engine.FrameStamp);
        Assert.Equal(fourBars.TimeSamples % bar, oneBar.TimeSamples);
        oneBar.Stop();
        rig.Output.Render(256);
        Assert.True(heard, "the four-bar voice alone must be heard");
    }
}
