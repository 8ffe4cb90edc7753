/*
 * Runs the engine against headless devices that the tests take away, bring back or make drop
 * frames, and checks the status text, the log, the loss and dropout counts and the time the engine
 * keeps. Each test moves the rig on with Run, changes the rig's Devices, then runs long enough for
 * the engine to notice or retry. A looping voice started by Voice serves as the timepiece for
 * output: AssertInTime compares its place in the clip with the rig's clock.
 */
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>Devices that go away and come back, and dropouts that move the buffer: the loop keeps its time throughout.</summary>
public sealed class DeviceLossTests
{
    private const int LENGTH = 100_000;

    [Theory]
    [InlineData(true, "headless output went away")]
    [InlineData(false, "headless output stopped asking for sound")]
    public void A_lost_output_falls_back_and_comes_back_without_moving_the_loop(bool reported, string reason)
    {
        using var rig = new AudioDeviceRig();
        var voice = Voice(rig);
        rig.Run(1);

        rig.Devices.Output!.Lose(reported);
        rig.Devices.HasOutput = false;
        // A reported loss shows within 0.1 seconds. An output that only stops asking for sound has
        // to be missed first, so that case runs for 3 seconds.
        rig.Run(reported ? 0.1 : 3);
        Assert.Equal("No sound output", rig.Engine.StatusMessage);
        Assert.Contains(rig.Log.Lines, line => line.StartsWith($"No sound output ({reason})", StringComparison.Ordinal));
        // The check folds the difference into half a clip either way, so a wrap between voice and
        // clock does no harm: a voice at 5 with the clock at 99,990 differs by -99,985, which
        // folds to 15 frames.
        AssertInTime(rig, voice);

        // Retried every few seconds: not yet there, then back.
        rig.Run(4);
        AssertInTime(rig, voice);
        rig.Devices.HasOutput = true;
        rig.Run(4);
        Assert.Equal("", rig.Engine.StatusMessage);
        // Two such lines mean one opening at the start and one after the return; the failed
        // retries in between log none.
        Assert.Equal(2, rig.Log.Lines.Count(line => line.StartsWith("Audio output: headless output", StringComparison.Ordinal)));
        rig.Run(1);
        AssertInTime(rig, voice);
    }

    [Fact]
    public void A_lost_microphone_is_told_and_counted_and_the_ring_keeps_its_time_until_it_is_back()
    {
        using var rig = new AudioDeviceRig();
        rig.Engine.Microphone.Start(10, AudioDeviceRig.RATE);
        rig.Run(1);

        rig.Devices.Microphone!.Lose();
        rig.Devices.HasInput = false;
        rig.Run(0.1);
        Assert.Equal("No microphone", rig.Engine.StatusMessage);
        Assert.Equal(1, rig.Engine.InputLosses);
        Assert.False(rig.Engine.Microphone.IsAvailable);
        Assert.Contains(rig.Log.Lines, line => line.StartsWith("No microphone (headless microphone went away)", StringComparison.Ordinal));

        rig.Run(2);
        rig.Devices.HasInput = true;
        rig.Run(4);
        Assert.Equal("", rig.Engine.StatusMessage);
        Assert.True(rig.Engine.Microphone.IsAvailable);
        // The recording is 10 seconds long and about 7 have passed, so the position is still near
        // the clock itself. It may be a block off either way, because the devices work in whole
        // blocks.
        Assert.InRange(rig.Engine.Microphone.GetPosition() - (rig.Now % (10 * AudioDeviceRig.RATE)), -AudioDeviceRig.BLOCK, AudioDeviceRig.BLOCK);
    }

    /// <summary>
    /// The arrays list the buffer size of each open in order, output and microphone together: 256
    /// twice at the start, then 512 twice when dropouts move both up. While recording, the second
    /// pair must be missing, whichever device drops frames.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 256, 256, 512, 512 })]
    [InlineData(true, false, new[] { 256, 256 })]
    [InlineData(false, true, new[] { 256, 256, 512, 512 })]
    [InlineData(true, true, new[] { 256, 256 })]
    public void Dropouts_move_the_buffer_up_but_never_during_a_recording(bool recording, bool microphone, int[] requests)
    {
        using var rig = new AudioDeviceRig();
        rig.Engine.IsRecording = () => recording;
        var voice = Voice(rig);

        // Past the first seconds, in which a stream may stall while the sound server wakes up.
        rig.Run(3);
        // Three dropouts, two seconds apart, are enough for one step up and no more, as the
        // expected requests show.
        for (var i = 0; i < 3; i++)
        {
            if (microphone)
            {
                rig.Devices.Microphone!.Drop(2000);
            }
            else
            {
                rig.Devices.Output!.Drop(2000);
            }

            rig.Run(2);
        }

        Assert.Equal(requests, rig.Devices.Requests);
        Assert.Equal(requests[^1], rig.Engine.BufferFrames);
        // Dropouts are counted for the device that had them, and the counts survive the reopening
        // at a larger buffer.
        Assert.Equal((microphone ? 0 : 3, microphone ? 3 : 0), (rig.Engine.OutputDropouts, rig.Engine.InputDropouts));
        // Only the first dropout is looked for in the log, so the text holds a count of 1. A
        // microphone dropout names the output too, with zeros.
        var first = microphone ? "output 0 (0 frames lost), microphone 1 (2000 frames lost)" : "output 1 (2000 frames lost)";
        Assert.Contains(rig.Log.Lines, line => line.Contains($"Audio dropouts at 256-frame buffers: {first}", StringComparison.Ordinal));
        AssertInTime(rig, voice);
    }

    /// <summary>
    /// Starts a ramp that loops every LENGTH frames at the rig's time zero, so its position should
    /// equal the clock modulo LENGTH; call it before the first Run.
    /// </summary>
    private static AudioVoice Voice(AudioDeviceRig rig)
    {
        var voice = rig.Engine.CreateVoice();
        voice.Clip = AudioRig.Ramp(LENGTH);
        voice.Loop = true;
        voice.Play();
        return voice;
    }

    // Within a block of the clock: the stand-ins render in whole blocks.
    private static void AssertInTime(AudioDeviceRig rig, AudioVoice voice)
        => Assert.InRange(((voice.TimeSamples - rig.Now) % LENGTH + LENGTH + (LENGTH / 2)) % LENGTH - (LENGTH / 2), -AudioDeviceRig.BLOCK, AudioDeviceRig.BLOCK);
}
