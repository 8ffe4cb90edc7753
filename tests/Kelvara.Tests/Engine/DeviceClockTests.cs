using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>A device's counter against the monotonic clock: jitter is smoothed, frames that never came are counted in.</summary>
public sealed class DeviceClockTests
{
    private const int RATE = 48000;
    private const int BLOCK = 256;

    [Theory]
    [InlineData(2000, true, 2000)]
    [InlineData(450, true, 450)]
    [InlineData(450, false, 0)]
    [InlineData(650, false, 0)]
    [InlineData(150, true, 0)]
    public void Lateness_that_stays_is_a_dropout_of_its_size_and_lateness_that_passes_is_jitter(int lateFrames, bool stays, long expectedLost)
    {
        var clock = new DeviceClock(RATE, output: true);
        long played = 0, counted = 0, lost = 0;
        for (var i = 0; i < 400; i++)
        {
            // The device played silence it never asked for (it stays), or woke up late once.
            var late = i == 100 ? lateFrames : 0;
            played += stays ? late : 0;
            var seconds = (played + Jitter(i) + (stays ? 0 : late)) / (double)RATE;
            var missing = clock.Lost(counted, seconds, BLOCK);
            lost += missing;
            counted += missing + BLOCK;
            played += BLOCK;
        }

        // What was lost, give or take the jitter of the callbacks that showed it.
        Assert.InRange(lost, expectedLost - 64, expectedLost + 64);
        Assert.Equal(expectedLost > 0 ? 1 : 0, clock.Dropouts);
        Assert.Equal(stays ? played - lateFrames + lost : played, counted);
    }

    /// <summary>
    /// As SDL's alsa device through a sound server asks: its thread wakes a little more often than a
    /// block plays and asks while its buffer has room. One wake-up comes late, though not so late that
    /// the buffer ran dry, and the device catches up in a burst: nothing was lost, and the loop must not skip.
    /// </summary>
    [Theory]
    [InlineData(0.010)]
    [InlineData(0.020)]
    [InlineData(0.035)]
    public void A_late_wake_up_that_the_device_catches_up_in_a_burst_loses_nothing(double wakeUpLateness)
    {
        const int bufferFrames = 10 * BLOCK;
        var clock = new DeviceClock(RATE, output: true);
        long asked = bufferFrames;
        var wake = 0.0;
        for (var i = 0; i < 2000; i++)
        {
            wake += 0.00505 + (i == 1000 ? wakeUpLateness : 0);
            var played = (long)(wake * RATE);
            Assert.True(asked >= played, "the buffer ran dry: the case is one of lost frames");
            while (asked + BLOCK - played <= bufferFrames)
            {
                asked += clock.Lost(asked, wake, BLOCK) + BLOCK;
            }
        }

        Assert.Equal(0, clock.Dropouts);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    public void A_device_that_fills_its_buffer_at_the_start_has_lost_nothing(int prefillBlocks)
    {
        var clock = new DeviceClock(RATE, output: true);
        long counted = 0;
        for (var i = 0; i < 400; i++)
        {
            // The first blocks all at once, then one per block's time.
            var seconds = Math.Max(0, i - prefillBlocks) * (double)BLOCK / RATE;
            counted += clock.Lost(counted, seconds, BLOCK) + BLOCK;
        }

        Assert.Equal(0, clock.Dropouts);
        Assert.Equal(400 * BLOCK, counted);
    }

    [Theory]
    [InlineData(0.4)]
    [InlineData(0.9)]
    public void A_device_that_asks_for_less_than_real_time_still_counts_real_time(double share)
    {
        var clock = new DeviceClock(RATE, output: true);
        double played = 0;
        long counted = 0;
        for (var i = 0; i < 2000; i++)
        {
            counted += clock.Lost(counted, played / RATE, BLOCK) + BLOCK;
            played += BLOCK / share;
        }

        // Within about a dropout's allowance of the clock: the tempo does not follow the device.
        Assert.InRange(counted - played, -800, 800);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.001)]
    [InlineData(0.999)]
    public void The_clock_line_runs_at_a_jittering_device_s_rate_along_its_earliest_callbacks(double deviceRate)
    {
        var clock = new DeviceClock(RATE, output: true);
        long counted = 0;
        double seconds = 0;
        for (var i = 0; i < 3000; i++)
        {
            seconds = (counted + Jitter(i)) / (RATE * deviceRate);
            counted += clock.Lost(counted, seconds, BLOCK) + BLOCK;
            clock.Publish(counted, BLOCK, seconds, seconds);
        }

        // The earliest callbacks came 64 frames ahead of the device's pace and each counted a block: a
        // line through what they counted follows the device's clock, not the nominal rate.
        var reading = clock.Stamp.Read();
        var later = seconds + 0.01;
        Assert.Equal(0, clock.Dropouts);
        Assert.InRange(reading.FrameAt(later) - (later * RATE * deviceRate) - 64 - BLOCK, -6, 6);
        Assert.InRange(reading.SecondsAt(counted) - ((counted - 64 - BLOCK) / (RATE * deviceRate)), -6.0 / RATE, 6.0 / RATE);
    }

    /// <summary>
    /// A microphone hears at its rate and is read a block at a time once the block is in. Its reader
    /// stalls once: what the device's buffer cannot hold meanwhile is lost, what it holds comes in a
    /// burst. Or a sound server hands its blocks over later, for good, having lost nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 441)]
    [InlineData(0, 0, 500)]
    [InlineData(60, long.MaxValue, 0)]
    [InlineData(2000, long.MaxValue, 0)]
    [InlineData(30, 2 * BLOCK, 0)]
    [InlineData(25, 0, 0)]
    [InlineData(40, 4 * BLOCK, 0)]
    public void A_microphone_counts_as_lost_only_what_its_buffer_could_not_hold(int stallMilliseconds, long bufferFrames, int handedLater)
    {
        var clock = new DeviceClock(RATE, output: false);
        long read = 0, skipped = 0, lost = 0;
        for (var i = 0; i < 1200; i++)
        {
            if (i == 400 && stallMilliseconds > 0)
            {
                var resumed = ((skipped + read + BLOCK) / (double)RATE) + (stallMilliseconds / 1000.0);
                var heard = ((long)(resumed * RATE) - (skipped + read)) / BLOCK * BLOCK;
                var kept = Math.Min(heard, bufferFrames);
                for (long k = 0; k < kept; k += BLOCK)
                {
                    Deliver(clock, ref read, ref lost, resumed + (k * 1e-6));
                }

                skipped += heard - kept;
            }

            // The block's last frame was heard then; the reader comes at once or up to a quarter block later.
            var seconds = (skipped + read + BLOCK + Math.Abs(Jitter(i)) + (i >= 400 ? handedLater : 0)) / (double)RATE;
            Deliver(clock, ref read, ref lost, seconds);
        }

        // What the buffer could not hold, give or take the callbacks' lateness.
        Assert.InRange(lost, skipped - 64, skipped + 64);
        Assert.Equal(skipped > 0 ? 1 : 0, clock.Dropouts);
    }

    // A microphone's block, as the capture ring hands it to the clock.
    private static void Deliver(DeviceClock clock, ref long read, ref long lost, double seconds)
    {
        lost += clock.Lost(read + lost + BLOCK, seconds, BLOCK);
        read += BLOCK;
        clock.Publish(read + lost, BLOCK, seconds, seconds);
    }

    // Up to a quarter block early or late, the same for every run.
    private static int Jitter(int callback) => ((callback * 7919) % 129) - 64;
}
