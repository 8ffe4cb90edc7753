/*
 * Checks how the engine behaves in real time: what the audio and main threads allocate, what
 * output taps receive, and how mixing goes on without a device. The first three tests build an
 * AudioRig, start voices, and advance it once before measuring or comparing. The two allocation
 * tests mirror each other, each putting the other thread's work in the prepare step so that only
 * its own falls in the measured window. The last test uses the system clock and real sleeps.
 */
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

public sealed class RealTimeTests
{
    [Fact]
    public void Rendering_allocates_nothing_on_the_audio_thread()
    {
        using var rig = new AudioRig(channels: 2);
        var stereo = new SampleClip("stereo", 3000, 2, AudioRig.RATE);
        // 3000 frames of two interleaved channels take 6000 values.
        stereo.SetData(Enumerable.Range(0, 6000).Select(i => (i % 7) / 7f).ToArray(), 0);
        var voices = new[]
        {
            rig.Voice(AudioRig.Ramp(1000), 0.5f),
            rig.Voice(stereo, -1f),
            rig.Voice(AudioRig.Ramp(700), 1f, loop: false),
        };
        var sum = 0f;
        rig.Engine.AddOutputTap((block, _, _) => sum += block[0]);
        foreach (var voice in voices)
        {
            voice.Play();
        }

        rig.Advance(48_000);
        AllocationProbe.AssertNone(
            prepare: window =>
            {
                // Changes stamped inside the next block make it split.
                rig.Clock.Advance(100.0 / AudioRig.RATE);
                rig.Engine.BeginFrame();
                voices[window % 3].Volume = (window % 4) / 4f;
                // This voice does not loop and its clip is shorter than the 4096 frames of a
                // window, so it is started again for each one.
                voices[2].Play();
            },
            window: _ => rig.Output.Render(16 * 256));
    }

    [Fact]
    public void A_frame_of_the_engine_allocates_nothing_on_the_main_thread_while_its_devices_play()
    {
        using var rig = new AudioRig(channels: 2);
        var voice = rig.Voice(AudioRig.Ramp(1000));
        voice.Play();
        rig.Advance(48_000);

        AllocationProbe.AssertNone(
            prepare: _ => rig.Render(256),
            window: window =>
            {
                rig.Clock.Advance(256.0 / AudioRig.RATE);
                rig.Engine.BeginFrame();
                // Cycles through 0, 0.25, 0.5 and 0.75, so each window sets a value that differs
                // from the one before.
                voice.Volume = (window % 4) / 4f;
            });
    }

    [Fact]
    public void Taps_see_every_block_as_the_device_gets_it_and_a_failing_tap_is_dropped()
    {
        using var rig = new AudioRig(channels: 2, blockFrames: 300);
        var voice = rig.Voice(AudioRig.Ramp(1000));
        voice.Play();
        var tapped = new List<float>();
        var failing = 0;
        rig.Engine.AddOutputTap((block, channels, _) =>
        {
            Assert.Equal(2, channels);
            tapped.AddRange(block);
        });
        rig.Engine.AddOutputTap((_, _, _) =>
        {
            failing++;
            throw new InvalidOperationException("tap fault");
        });

        var output = rig.Advance(1000);

        // The blocks joined in call order must equal the whole output, so a skipped, repeated or
        // altered block fails here.
        Assert.Equal(output, tapped);
        Assert.Contains(output, sample => sample != 0f);
        Assert.Contains(rig.Log.Lines, line => line.Contains("tap fault"));
        // The count is taken after the first advance and must stay put through the second, which
        // shows that the tap that threw is no longer called.
        var calls = failing;
        rig.Advance(1000);
        Assert.Equal(calls, failing);
    }

    [Fact]
    public void Without_an_output_device_a_null_device_pumps_the_mixer_in_real_time()
    {
        var log = new MemoryLog();
        var clock = new SystemClock();
        using var engine = new AudioEngine(AudioRig.RATE, 2, () => clock.Now, log);

        engine.UseOutput(null, "no playback device found");
        Thread.Sleep(300);
        var rendered = engine.Mixer.RenderedFrames;
        // The using declaration disposes the engine again at the end of the scope, so Dispose has
        // to tolerate a second call.
        engine.Dispose();
        var afterDispose = engine.Mixer.RenderedFrames;
        Thread.Sleep(50);

        // The bound is 0.1 s of audio for 0.3 s of sleep, which leaves room for a slow start or a
        // busy machine.
        Assert.True(rendered >= AudioRig.RATE / 10, $"only {rendered} frames rendered in 0.3 s");
        Assert.Equal("No sound output", engine.StatusMessage);
        Assert.Contains(log.Lines, line => line.Contains("no playback device found"));
        Assert.Equal(afterDispose, engine.Mixer.RenderedFrames);
    }
}
