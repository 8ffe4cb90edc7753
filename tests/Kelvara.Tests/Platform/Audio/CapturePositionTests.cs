/*
 * Plays a microphone whose samples are a ramp, sample i holding the value i, into the engine's
 * capture ring and checks after each 1/60 s frame what the engine reports. Since a sample's value
 * is its own frame number, the ring itself tells which frame was written last, independently of
 * the reported counts.
 */
using Kelvara.Platform.Headless;

namespace Kelvara.Tests.Platform.Audio;

public sealed class CapturePositionTests
{
    [Theory]
    [InlineData(256)]
    [InlineData(480)]
    [InlineData(1024)]
    public void Late_callbacks_move_neither_the_heard_frame_nor_let_reads_pass_what_was_written(int blockFrames)
    {
        using var rig = new AudioRig();
        var microphone = new HeadlessMicrophone(blockFrames, AudioRig.RATE) { Signal = [.. Enumerable.Range(0, 200_000).Select(i => (float)i)] };
        rig.Engine.UseInput(microphone);
        var ring = rig.Engine.Microphone.Start(3, AudioRig.RATE);
        var last = new float[1];

        for (var frame = 1; frame <= 180; frame++)
        {
            // Callbacks due up to the frame's end run first, then the clock goes the rest of the
            // way, so BeginFrame sees exactly frame / 60 s.
            microphone.RunUntil(rig.Clock, frame / 60.0);
            rig.Clock.Advance((frame / 60.0) - rig.Clock.Now);
            rig.Engine.BeginFrame();

            var heard = (long)Math.Round(rig.Clock.Now * AudioRig.RATE);
            var written = rig.Engine.Microphone.GetFramesWritten();
            var position = rig.Engine.Microphone.GetFramePosition();

            // Exact once a callback has come on time, as some do within half a second on any device.
            Assert.InRange(position, written, heard);
            Assert.True(frame <= 30 || position == heard, $"frame {frame}: heard {heard}, position {position}");
            // With 256-frame blocks, written may trail heard by 512 frames at most.
            Assert.InRange(written, heard - (2 * blockFrames), heard);
            Assert.Equal(written % ring.Samples, rig.Engine.Microphone.GetPosition());
            if (written > 0)
            {
                // Before the first callback written - 1 would be a negative index, hence the
                // guard.
                ring.GetData(last, (int)((written - 1) % ring.Samples));
                Assert.Equal(written - 1, last[0]);
            }
        }
    }
}
