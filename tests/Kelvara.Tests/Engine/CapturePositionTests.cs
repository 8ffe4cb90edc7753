/*
 * Checks the microphone's two positions against a virtual clock: the frames written to the ring,
 * which grow by whole blocks, and the frame being heard, which must move smoothly between
 * callbacks. The first test steps through 60 game frames a second with several block sizes; the
 * second swaps devices while recording.
 */
using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

public sealed class CapturePositionTests
{
    [Theory]
    [InlineData(256)]
    [InlineData(480)]
    [InlineData(1024)]
    public void Late_callbacks_move_neither_the_heard_frame_nor_let_reads_pass_what_was_written(int blockFrames)
    {
        using var rig = new AudioRig();
        // Sample i holds the value i, which a float keeps exactly at this size, so a sample read
        // back tells its own frame number.
        var microphone = new HeadlessMicrophone(blockFrames, AudioRig.RATE) { Signal = [.. Enumerable.Range(0, 200_000).Select(i => (float)i)] };
        rig.Engine.UseInput(microphone);
        var ring = rig.Engine.Microphone.Start(3, AudioRig.RATE);
        var last = new float[1];

        for (var frame = 1; frame <= 180; frame++)
        {
            microphone.RunUntil(rig.Clock, frame / 60.0);
            // A game frame is 800 audio frames, no multiple of these blocks, so the clock still
            // has to cover what remains after the callbacks.
            rig.Clock.Advance((frame / 60.0) - rig.Clock.Now);
            rig.Engine.BeginFrame();

            var heard = (long)Math.Round(rig.Clock.Now * AudioRig.RATE);
            var written = rig.Engine.Microphone.GetFramesWritten();
            var position = rig.Engine.Microphone.GetFramePosition();

            // Exact once a callback has come on time, as some do within half a second on any device.
            Assert.InRange(position, written, heard);
            Assert.True(frame <= 30 || position == heard, $"frame {frame}: heard {heard}, position {position}");
            // With blocks of 1024 the first game frame has heard 800 frames and may have none
            // written, hence the check for zero below.
            Assert.InRange(written, heard - (2 * blockFrames), heard);
            Assert.Equal(written % ring.Samples, rig.Engine.Microphone.GetPosition());
            if (written > 0)
            {
                ring.GetData(last, (int)((written - 1) % ring.Samples));
                Assert.Equal(written - 1, last[0]);
            }
        }
    }

    [Fact]
    public void A_new_microphone_is_timed_by_its_own_callbacks_from_its_first_one()
    {
        using var rig = new AudioRig();
        var first = new HeadlessMicrophone(256, AudioRig.RATE);
        rig.Engine.UseInput(first);
        rig.Engine.Microphone.Start(3, AudioRig.RATE);
        // 200 blocks on time bring the count to 51200, from which the second microphone carries
        // on.
        var heard = Deliver(rig, first, 0, 200, lateFrames: 0);

        // The next one hands each block over 160 frames after it was heard.
        var second = new HeadlessMicrophone(256, AudioRig.RATE);
        rig.Engine.UseInput(second);
        heard = Deliver(rig, second, heard, 4, lateFrames: 160);

        rig.Clock.Advance(100.0 / AudioRig.RATE);
        rig.Engine.BeginFrame();
        // The clock now stands 260 frames past the last one delivered, yet 100 is expected: the
        // 160 frames of lateness belong to the new device's timing, which four blocks must be
        // enough to establish.
        Assert.Equal(heard + 100, rig.Engine.Microphone.GetFramePosition());
    }

    // Each block is called back the given frames after its last frame was heard; returns the frames heard in all.
    private static long Deliver(AudioRig rig, HeadlessMicrophone microphone, long heard, int blocks, int lateFrames)
    {
        for (var i = 0; i < blocks; i++)
        {
            heard += 256;
            // Aims at an absolute time, so lateness is not added up: with 160 late frames the
            // first step is 416 frames and later ones 256.
            rig.Clock.Advance(((double)(heard + lateFrames) / AudioRig.RATE) - rig.Clock.Now);
            microphone.Capture(256);
        }

        return heard;
    }
}
