/*
 * Measures known delays with LatencyMeter and compares the answers with the truth. ClickClip
 * builds the played signal once, Recording makes a delayed and optionally disturbed copy of it,
 * and Measure has to recover the delay from the two. The random generators have fixed seeds, so a
 * failure repeats. The played clip is shared by the tests and must not be written to.
 */
using Kelvara.Audio;

namespace Kelvara.Tests.Audio;

public sealed class LatencyMeterTests
{
    private const int RATE = 48000;
    private const int MAXIMUM = RATE / 2;
    private static readonly float[] _played = ClickClip();

    /// <summary>
    /// The values are single bits so that a test row can combine disturbances with |, and Recording
    /// tests each bit on its own.
    /// </summary>
    [Flags]
    public enum Disturbance
    {
        None = 0,
        Noise = 1,
        Echo = 2,
        DcOffset = 4,
        Dropout = 8,
    }

    [Theory]
    [InlineData(700.0)]
    [InlineData(700.4)]
    [InlineData(1500.6)]
    [InlineData(4800.0)]
    public void A_clean_round_trip_is_measured_to_a_tenth_of_a_frame(double delay)
    {
        var measured = LatencyMeter.Measure(_played, Recording(delay, 1, Disturbance.None), MAXIMUM);

        Assert.True(measured.Found);
        Assert.Equal(delay, measured.Frames, 0.1);
    }

    /// <summary>
    /// The limit is one frame here instead of a tenth, because the disturbances shift the measured
    /// peak slightly.
    /// </summary>
    [Theory]
    [InlineData(700.0, 1.0, Disturbance.Noise)]
    [InlineData(700.4, 0.1, Disturbance.Noise)]
    [InlineData(1500.6, 0.5, Disturbance.Echo)]
    [InlineData(4800.0, 0.1, Disturbance.Echo)]
    [InlineData(700.4, 1.0, Disturbance.DcOffset)]
    [InlineData(1500.6, 0.1, Disturbance.Dropout)]
    [InlineData(700.4, 0.1, Disturbance.Noise | Disturbance.Echo | Disturbance.DcOffset | Disturbance.Dropout)]
    [InlineData(4800.0, 1.0, Disturbance.Noise | Disturbance.Echo | Disturbance.DcOffset | Disturbance.Dropout)]
    public void A_disturbed_round_trip_is_measured_within_one_frame(double delay, float gain, Disturbance disturbance)
    {
        var measured = LatencyMeter.Measure(_played, Recording(delay, gain, disturbance), MAXIMUM);

        Assert.True(measured.Found, $"peak to noise {measured.PeakToNoise:F1}");
        Assert.Equal(delay, measured.Frames, 1.0);
    }

    /// <summary>A recording out of line with the output hears the clicks before they were played: found, and said, but no round trip.</summary>
    [Theory]
    [InlineData(-700.0)]
    [InlineData(-9000.4)]
    [InlineData(0.0)]
    public void A_return_before_the_click_is_found_where_it_is_and_not_taken_for_a_round_trip(double delay)
    {
        var measured = LatencyMeter.Measure(_played, Recording(delay, 1, Disturbance.Noise), MAXIMUM);

        // Found is false although the peak is strong enough, so the refusal comes from the delay
        // and not from the noise. Frames still reports where the clicks were: for -9000.4 the
        // click played at 48000 lies near 38999.6. A delay of 0 is refused as well.
        Assert.False(measured.Found);
        Assert.Equal(delay, measured.Frames, 1.0);
        Assert.True(measured.PeakToNoise >= LatencyMeter.MINIMUM_PEAK_TO_NOISE);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recording_without_the_clicks_is_not_taken_for_a_measurement(bool noise)
    {
        // Without noise this stays all zeros, so the meter must also cope with a recording that
        // has no energy at all.
        var recording = new float[_played.Length];
        if (noise)
        {
            AddNoise(recording, new Random(3), 0.1);
        }

        Assert.False(LatencyMeter.Measure(_played, recording, MAXIMUM).Found);
    }

    /// <summary>Three seconds holding the application's calibration click at one and at two seconds.</summary>
    private static float[] ClickClip()
    {
        var tick = ClickSounds.CreateCalibrationClick(RATE);
        var click = new float[tick.Samples];
        tick.GetData(click, 0);
        // The clip has 144000 frames with clicks at 48000 and 96000. The silence around them
        // leaves room for the early and late returns in the tests.
        var clip = new float[3 * RATE];
        click.CopyTo(clip, RATE);
        click.CopyTo(clip, 2 * RATE);
        return clip;
    }

    private static float[] Recording(double delay, float gain, Disturbance disturbance)
    {
        var recording = new float[_played.Length];
        Delay(recording, delay, gain);
        if ((disturbance & Disturbance.Echo) != 0)
        {
            // The echo comes 1440 frames after the direct sound at half its level, so the meter
            // must choose the first and stronger return.
            Delay(recording, delay + (0.030 * RATE), gain / 2);
        }

        if ((disturbance & Disturbance.Noise) != 0)
        {
            AddNoise(recording, new Random(5), 0.1 * gain);
        }

        if ((disturbance & Disturbance.DcOffset) != 0)
        {
            for (var i = 0; i < recording.Length; i++)
            {
                // The offset does not scale with gain, so at a gain of 0.1 it is larger than the
                // click itself.
                recording[i] += 0.25f;
            }
        }

        if ((disturbance & Disturbance.Dropout) != 0)
        {
            // The dropout is applied last so that it also wipes out noise and offset, leaving 500
            // true zeros from frame 24000. With the positive delays used here it ends before the
            // first click arrives.
            Array.Clear(recording, RATE / 2, 500);
        }

        return recording;
    }

    /// <summary>Adds the played clip delayed by a fraction of frames, through a long windowed-sinc interpolator.</summary>
    private static void Delay(float[] recording, double delay, float gain)
    {
        const int HALF = 256;
        for (var k = 0; k < _played.Length; k++)
        {
            // Silent frames add nothing, and skipping them avoids some 512 sinc steps for nearly
            // every frame of the clip.
            if (_played[k] == 0)
            {
                continue;
            }

            var at = k + delay;
            // Each played sample is spread over the frames within HALF of its new place. Frame
            // 48000 delayed by 700.4 lands at 48700.4 and touches frames 48445 to 48956.
            for (var n = (int)Math.Ceiling(at - HALF); n <= at + HALF; n++)
            {
                if (n < 0 || n >= recording.Length)
                {
                    continue;
                }

                var x = n - at;
                // At x = 0 the quotient would be 0 / 0, so its limit of 1 is used. This happens
                // with whole-frame delays, where the sinc is practically zero at the other frames.
                var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                // Falls from 1 at the centre to 0 at a distance of HALF, so the cut-off sinc ends
                // without a step.
                var window = 0.5 + (0.5 * Math.Cos(Math.PI * x / HALF));
                recording[n] += (float)(gain * _played[k] * sinc * window);
            }
        }
    }

    /// <summary>Gaussian noise of the given root mean square: 20 dB below the click's peak as recorded.</summary>
    private static void AddNoise(float[] recording, Random random, double rms)
    {
        for (var i = 0; i < recording.Length; i++)
        {
            // Box-Muller transform of two uniform numbers. NextDouble can return 0 but not 1, so 1
            // - NextDouble keeps the logarithm away from zero.
            var gaussian = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            recording[i] += (float)(rms * gaussian);
        }
    }
}
