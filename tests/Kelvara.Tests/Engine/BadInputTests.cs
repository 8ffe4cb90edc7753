/*
 * Feeds a voice clips, volumes, pitches and start positions outside their normal range and checks
 * what one 512-frame render gives. Each row sets up a voice on a headless rig, starts it, and
 * states the position it should reach and whether any sample is non-zero.
 */
namespace Kelvara.Tests.Engine;

public sealed class BadInputTests
{
    /// <summary>
    /// Looping positions wrap by the clip's length: -10 starts at 990, so 512 frames later it is at
    /// 1502 % 1000 = 502. Without looping, 5000 still sounds one frame, then the position is back
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData("empty clip, looping", 0, 1f, 1f, true, 0, false, 0, false)]
    [InlineData("empty clip", 0, 1f, 1f, false, 0, false, 0, false)]
    [InlineData("pitch 0 holds", 1000, 1f, 0f, true, 300, false, 300, false)]
    [InlineData("pitch NaN holds", 1000, 1f, float.NaN, true, 300, false, 300, false)]
    [InlineData("before the start, looping, wraps", 1000, 1f, 1f, true, -10, false, (990 + 512) % 1000, true)]
    [InlineData("past the end, looping, wraps", 1000, 1f, 1f, true, 5000, false, 512, true)]
    [InlineData("before the start is clamped", 1000, 1f, 1f, false, -10, false, 512, true)]
    [InlineData("past the end is clamped, plays its last frame and stops", 1000, 1f, 1f, false, 5000, false, 0, true)]
    [InlineData("volume above 1 is clamped", 1000, 7f, 1f, true, 0, false, 512, true)]
    [InlineData("negative volume is silent", 1000, -1f, 1f, true, 0, false, 512, false)]
    [InlineData("volume NaN is silent", 1000, float.NaN, 1f, true, 0, false, 512, false)]
    [InlineData("clip released while playing is silent and keeps time", 1000, 1f, 1f, true, 300, true, (300 + 256 + 512) % 1000, false)]
    public void Bad_input_never_breaks_the_voice(
        string input, int clipFrames, float volume, float pitch, bool loop, int position, bool release, int expectedPosition, bool audible)
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Ramp(clipFrames);
        var voice = rig.Voice(clip, pitch, loop);
        voice.Volume = volume;
        voice.TimeSamples = position;
        voice.Play();
        if (release)
        {
            rig.Advance(256);
            clip.Release();
        }

        // Holds only this call's frames, so sound from before the release cannot make that row
        // audible.
        var output = rig.Advance(512);

        // The ramp peaks at 1, so an unclamped volume of 7 would leave this range, as would a NaN
        // sample.
        Assert.All(output, sample => Assert.InRange(sample, 0f, 1f));
        Assert.True(audible == output.Any(sample => sample != 0f), input);
        Assert.Equal(expectedPosition, voice.TimeSamples);
        Assert.InRange(voice.Volume, 0f, 1f);
        Assert.False(float.IsNaN(voice.Pitch), input);
    }
}
