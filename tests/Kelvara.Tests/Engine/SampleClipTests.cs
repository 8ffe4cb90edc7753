using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>A clip over the start of a longer, reused buffer behaves as a clip of its own length.</summary>
public sealed class SampleClipTests
{
    [Fact]
    public void A_clip_over_a_longer_buffer_reads_writes_and_loops_at_its_own_length()
    {
        var buffer = new float[10];
        Array.Fill(buffer, 9f);
        var clip = new SampleClip("reused", 4, 1, AudioRig.RATE, buffer);
        // Five values into four frames: the last lap survives, from frame 3 on and round to frame 2.
        clip.SetData([1, 2, 3, 4, 5], 2);

        var read = new float[6];
        clip.GetData(read, 3);
        Assert.Equal([2f, 3f, 4f, 5f, 2f, 3f], read);
        Assert.Equal([3f, 4f, 5f, 2f, 9f, 9f, 9f, 9f, 9f, 9f], buffer);

        using var rig = new AudioRig();
        var voice = rig.Voice(clip);
        voice.Play();
        rig.Engine.BeginFrame();
        Assert.Equal([3f, 4f, 5f, 2f, 3f, 4f, 5f, 2f, 3f], rig.Advance(9));
    }

    [Fact]
    public void A_buffer_too_short_for_the_clip_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new SampleClip("short", 5, 2, AudioRig.RATE, new float[9]));
    }
}
