using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>
/// The clock on callbacks that real devices made, through a private PulseAudio null sink with SDL's alsa
/// driver (bench/Kelvara.CallbackTrace/record-trace.sh): the sound server's bursts and the thread's late
/// wake-ups that it catches up, the tracer frozen by SIGSTOP for 15, 40 and 500 ms (real stalls of the
/// device threads), and the sound server itself frozen for 60 ms, after which the microphone delivers a
/// few frames later for good.
/// </summary>
public sealed class TraceReplayTests
{
    private const int RATE = 48000;
    private const int BLOCK = 256;

    // A device counts its first callbacks while the sound server wakes up: the deficit is taken after them.
    private const double SETTLED_SECONDS = 2;

    // A device that catches up after a stall refills its buffer ahead of time, which hides up to a buffer
    // of its loss from the frames it asked for; the alsa device's buffer here is a few blocks.
    private const int BUFFER_FRAMES = 8 * BLOCK;

    [Theory]
    [InlineData("pulseaudio-bursts")]
    [InlineData("tracer-stopped-15ms")]
    [InlineData("tracer-stopped-40ms")]
    [InlineData("tracer-stopped-500ms")]
    [InlineData("server-stopped-60ms")]
    public void A_microphone_whose_reader_or_server_stalled_lost_nothing(string name)
    {
        var trace = CallbackTrace.Read(name, "input");
        var clock = new DeviceClock(RATE, output: false);

        trace.Replay(clock, output: false);

        // The server kept what was heard and handed it over afterwards: the trace's frames show no gap.
        Assert.InRange(trace.Deficit(RATE, SETTLED_SECONDS), -2 * BLOCK, 2 * BLOCK);
        Assert.Equal(0, clock.Dropouts);
        Assert.Equal(0, clock.LostFrames);
    }

    [Theory]
    [InlineData("pulseaudio-bursts", 0)]
    [InlineData("tracer-stopped-15ms", 1)]
    [InlineData("tracer-stopped-40ms", 1)]
    [InlineData("tracer-stopped-500ms", 1)]
    [InlineData("server-stopped-60ms", 1)]
    public void An_output_counts_as_lost_what_its_callbacks_fell_behind_and_nothing_for_bursts(string name, int leastDropouts)
    {
        var trace = CallbackTrace.Read(name, "output");
        var clock = new DeviceClock(RATE, output: true);

        var lost = trace.Replay(clock, output: true);

        var deficit = trace.Deficit(RATE, SETTLED_SECONDS);
        if (leastDropouts == 0)
        {
            Assert.InRange(deficit, -2 * BLOCK, 2 * BLOCK);
            Assert.Equal(0, clock.Dropouts);
            Assert.All(lost, frames => Assert.Equal(0, frames));
        }
        else
        {
            Assert.InRange(clock.Dropouts, leastDropouts, 2);
            Assert.InRange(clock.LostFrames, deficit - BUFFER_FRAMES, deficit + BUFFER_FRAMES);
        }
    }

    [Theory]
    [InlineData("output")]
    [InlineData("input")]
    public void The_stamp_runs_smoothly_through_a_sound_servers_bursts(string device)
    {
        const double frameSeconds = 1.0 / 60;
        var trace = CallbackTrace.Read("pulseaudio-bursts", device);
        var clock = new DeviceClock(RATE, device == "output");

        var reads = trace.ReplayReading(clock, device == "output", frameSeconds, SETTLED_SECONDS);

        // The callbacks come in bursts of a few blocks; the main thread's frames must see the device's
        // pace, not its bursts, and never go back.
        var steps = reads.Zip(reads.Skip(1), static (a, b) => b - a).ToArray();
        Assert.True(steps.Length > 100);
        Assert.All(steps, step => Assert.InRange(step, (RATE / 60) - 64, (RATE / 60) + 64));
    }
}
