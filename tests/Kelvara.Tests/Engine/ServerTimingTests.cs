using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

/// <summary>Devices whose sound server says which frame is heard and which is captured: the microphone's offset is theirs, as it stands.</summary>
public sealed class ServerTimingTests
{
    private const int BLOCK = 256;

    /// <summary>
    /// A stall the output's stream waited out plays everything after it later: the microphone hears the
    /// loop that much later from the next frame on, not once the devices' callbacks have settled again;
    /// a few frames of disagreement between two reports move nothing.
    /// </summary>
    [Theory]
    [InlineData(4800, 0, 4800)]
    [InlineData(48, 0, 48)]
    [InlineData(0, 9.6, 0)]
    [InlineData(0, -9.6, 0)]
    public void The_microphone_is_placed_by_what_the_server_says_at_once(long silence, double jitter, long moved)
    {
        using var rig = new AudioRig();
        var output = new HeadlessServerOutput(2 * BLOCK);
        var microphone = new HeadlessServerMicrophone(BLOCK);
        rig.Engine.UseOutput(output);
        rig.Engine.UseInput(microphone);
        Run(rig, output, microphone, AudioRig.RATE);
        var before = rig.Engine.InputFrameStamp - rig.Engine.FrameStamp;

        output.Silence = silence;
        output.Jitter = jitter;
        Run(rig, output, microphone, BLOCK);

        Assert.Equal(before + moved, rig.Engine.InputFrameStamp - rig.Engine.FrameStamp);
    }

    // Time passes block by block; both streams run in step with it, a main-thread frame after each block.
    private static void Run(AudioRig rig, HeadlessServerOutput output, HeadlessServerMicrophone microphone, int frames)
    {
        for (var done = 0; done < frames; done += BLOCK)
        {
            rig.Clock.Advance((double)BLOCK / AudioRig.RATE);
            output.Render(BLOCK);
            microphone.Capture(BLOCK);
            rig.Engine.BeginFrame();
        }
    }
}
