/*
 * Checks that what the game reads between audio callbacks follows the clock smoothly. The tests
 * move the rig's clock and its devices separately: BeginFrame fixes the time for a frame, and
 * voice positions, the microphone position and later volume changes all refer to it. Blocks
 * rendered or captured before a frame, and the clock time since, decide what that frame reads.
 */
using Kelvara.Engine;
using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

public sealed class FrameStampTests
{
    [Fact]
    public void Reads_between_callbacks_are_extrapolated_up_to_one_device_block()
    {
        using var rig = new AudioRig();
        var voice = rig.Voice(AudioRig.Ramp(100_000));
        voice.Play();
        // The 2560 frames are ten blocks of 256, so clock and rendered output meet exactly and
        // nothing is extrapolated yet.
        rig.Advance(2560);
        Assert.Equal(2560, voice.TimeSamples);

        rig.Clock.Advance(128.0 / AudioRig.RATE);
        rig.Engine.BeginFrame();
        Assert.Equal(2560 + 128, voice.TimeSamples);

        // A stalled device: the main thread runs at most a block ahead of what was rendered.
        rig.Clock.Advance(1.0);
        rig.Engine.BeginFrame();
        Assert.Equal(2560 + 256, voice.TimeSamples);
    }

    [Fact]
    public void A_device_that_asks_in_bursts_moves_the_frame_stamp_on_at_its_own_pace()
    {
        using var rig = new AudioRig();
        var offsets = new List<double>();
        for (var frame = 1; frame <= 600; frame++)
        {
            var seconds = frame / 60.0;
            rig.Output.AskInBursts(rig.Clock, seconds);
            // Advances by the difference to the target time, so the frame begins at exactly that
            // time wherever the bursts have left the clock.
            rig.Clock.Advance(seconds - rig.Clock.Now);
            rig.Engine.BeginFrame();
            // Compares the stamp with the ideal time in frames. A constant offset is allowed; only
            // its spread over the last 300 of 600 frames, five seconds, has to stay within a
            // millisecond.
            offsets.Add(rig.Engine.FrameStamp - (seconds * AudioRig.RATE));
        }

        // The device plays at the clock's pace whatever its bursts: once the clock has found it, the
        // stamp keeps that pace within the millisecond an overdub must land in, wherever it is started.
        var settled = offsets[300..];
        Assert.InRange(settled.Max() - settled.Min(), 0, AudioRig.RATE / 1000);
    }

    [Fact]
    public void The_microphone_and_a_voice_read_in_one_frame_agree()
    {
        using var rig = new AudioRig();
        var microphone = new HeadlessMicrophone(blockFrames: 480);
        rig.Engine.UseInput(microphone);
        rig.Engine.Microphone.Start(10, AudioRig.RATE);
        var metronome = rig.Voice(AudioRig.Ramp(AudioRig.RATE));
        metronome.Play();

        // Output and capture call back on their own schedules, in blocks of their own sizes.
        long captured = 0, rendered = 0;
        // Steps of 16 frames divide both 480 and 256, so each callback falls exactly when it is
        // due.
        for (var due = 16L; due <= 50_000; due += 16)
        {
            rig.Clock.Advance(16.0 / AudioRig.RATE);
            if (due - captured >= 480)
            {
                microphone.Capture(480);
                captured += 480;
            }

            if (due - rendered >= 256)
            {
                rig.Output.Render(256);
                rendered += 256;
            }
        }

        // Both devices have reached 49,920 frames, as 104 blocks of 480 and 195 of 256. The clock
        // now stands at 50,010, so both reads must extrapolate the same 90 frames.
        rig.Clock.Advance(10.0 / AudioRig.RATE);
        rig.Engine.BeginFrame();
        Assert.Equal(50_010, rig.Engine.Microphone.GetFramePosition());
        Assert.Equal(50_010 % AudioRig.RATE, metronome.TimeSamples);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_voice_that_does_not_loop_stops_at_its_end_and_reads_0(float pitch)
    {
        using var rig = new AudioRig();
        var voice = rig.Voice(AudioRig.Ramp(1000), pitch, loop: false);
        // Playing backwards starts on the last frame, so either direction has 1000 frames to play.
        voice.TimeSamples = pitch > 0 ? 0 : 999;
        voice.Play();

        rig.Advance(999);
        Assert.True(voice.IsPlaying);
        var last = rig.Advance(10);

        // After 999 frames one is left: the ramp's last, 1, going forwards, or its first, 1/1000,
        // going backwards. The other nine are silence, and the position falls back to 0 in both
        // directions.
        Assert.Equal(pitch > 0 ? 1f : 1f / 1000, last[0]);
        Assert.All(last[1..], sample => Assert.Equal(0f, sample));
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.TimeSamples);
    }

    [Fact]
    public void A_volume_change_glides_over_a_block_without_a_step()
    {
        using var rig = new AudioRig();
        var level = new SampleClip("level", 1000, 1, AudioRig.RATE);
        level.SetData(Enumerable.Repeat(1f, 1000).ToArray(), 0);
        var voice = rig.Voice(level);
        voice.Play();
        rig.Advance(256);

        // Moves the frame stamp 100 frames past what was rendered, so the volume change belongs
        // 100 frames into the next output instead of at its start.
        rig.Clock.Advance(100.0 / AudioRig.RATE);
        rig.Engine.BeginFrame();
        voice.Volume = 0f;
        var output = rig.Render(1024);

        Assert.Equal(1f, output[99]);
        Assert.Equal(0f, output[100 + 256]);
        // A glide from 1 to 0 over 256 frames falls by 1/256 a frame. The check allows one percent
        // more for rounding, and no rise anywhere.
        for (var i = 1; i < output.Length; i++)
        {
            Assert.InRange(output[i - 1] - output[i], 0f, 1.01f / 256);
        }
    }
}
