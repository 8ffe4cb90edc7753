using System.Globalization;
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>
/// The microphone's rate against the output's from the two devices' positions: lines that wander by a
/// few frames and step by a block when a sound server comes to deliver later for good, and lines
/// through a sound server that move for a minute while the sound drifts at another rate.
/// </summary>
public sealed class ClockDriftTests
{
    private const int RATE = 48000;

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(0, 256, false, false)]
    [InlineData(0, -1024, true, false)]
    [InlineData(150, 0, false, true)]
    [InlineData(150, 256, false, true)]
    [InlineData(-450, -1024, false, true)]
    [InlineData(450, 512, true, true)]
    [InlineData(30, 0, true, true)]
    [InlineData(30, 0, false, false)]
    public void The_rate_is_told_within_a_few_ppm_and_one_clock_is_never_taken_for_two(double ppm, int step, bool fromServer, bool twoClocks)
    {
        var drift = new ClockDrift(RATE);
        var random = new Random(11);
        for (var t = 0.0; t < 120; t += 1.0 / 60)
        {
            // The step comes a minute in, when it weighs most against a line through the points.
            var lead = (t > 60 ? step : 0) + ((random.NextDouble() - 0.5) * 8);
            drift.Observe(new(t * RATE, t), new((t * RATE * (1 + (ppm / 1e6))) + lead, t), fromServer);
        }

        Assert.Equal(twoClocks, drift.TwoClocks);
        Assert.InRange(drift.Ppm!.Value, ppm - 3, ppm + 3);
        Assert.Equal(twoClocks ? 1 + (drift.Ppm.Value / 1e6) : 1, drift.Ratio);
    }

    [Fact]
    public void Nothing_is_told_before_the_points_span_long_enough()
    {
        var drift = new ClockDrift(RATE);
        for (var t = 0.0; t < 20; t += 1.0 / 60)
        {
            Observe(drift, t, t * RATE, t * RATE * 1.00045);
        }

        Assert.Null(drift.Ppm);
        Assert.Equal(1, drift.Ratio);
    }

    [Fact]
    public void Positions_taken_at_different_moments_tell_the_same_rate()
    {
        var drift = new ClockDrift(RATE);
        var random = new Random(5);
        for (var t = 0.0; t < 90; t += 1.0 / 60)
        {
            // A server answers for each stream on its own, up to a block apart.
            var asked = t + (random.NextDouble() * 256 / RATE);
            drift.Observe(new(t * RATE, t), new(asked * RATE * 1.00015, asked), fromServer: true);
        }

        Assert.True(drift.TwoClocks);
        Assert.InRange(drift.Ppm!.Value, 147, 153);
    }

    /// <summary>
    /// A stream that runs dry now and then moves the sound by what the server played in its place:
    /// from the server's positions those steps are taken out and the rate is still told; from the
    /// callbacks' lines so many steps are a buffer's sawtooth, and nothing is believed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stream_that_runs_dry_again_and_again_leaves_the_rate_told_from_the_server(bool fromServer)
    {
        var drift = new ClockDrift(RATE);
        var random = new Random(7);
        for (var t = 0.0; t < 90; t += 1.0 / 60)
        {
            var underruns = 125 * Math.Floor(t / 12);
            drift.Observe(new((t * RATE) - underruns, t), new((t * RATE * 1.000126) + ((random.NextDouble() - 0.5) * 8), t), fromServer);
        }

        Assert.Equal(fromServer, drift.TwoClocks);
        if (fromServer)
        {
            Assert.InRange(drift.Ppm!.Value, 120, 132);
        }
    }

    /// <summary>
    /// What the callbacks said through a sound server whose buffers move: at no moment does the ratio
    /// stand farther from the sound's true rate than leaving the frames as they came would; on one clock
    /// it stays exactly one.
    /// </summary>
    [Theory]
    [InlineData("sawtooth", 65)]
    [InlineData("sawtooth", 0)]
    [InlineData("wander", 65)]
    [InlineData("wander", 0)]
    [InlineData("underruns", 0)]
    [InlineData("underruns", 150)]
    public void Lines_that_move_on_their_own_never_make_the_drift_worse(string moves, double truePpm)
    {
        var drift = new ClockDrift(RATE);
        var random = new Random(3);
        var ramp = 0.0;
        var slope = 600e-6;
        var nextTurn = 10.0;
        for (var t = 0.0; t < 300; t += 1.0 / 60)
        {
            var output = t * RATE;
            var heard = output * (1 + (truePpm / 1e6));
            var moved = moves switch
            {
                // A buffer that fills at 300 ppm for 12 s and drains at once: the ramps read as a rate.
                "sawtooth" => 300e-6 * RATE * (t % 12),

                // A buffer that fills and drains by turns, 300 to 900 ppm for 8 to 20 s each, as the
                // callbacks' fit through PulseAudio wandered from 800 to 34 to 670 ppm within two minutes.
                "wander" => Wander(t, random, ref ramp, ref slope, ref nextTurn),

                // The output underruns every 10 s: its counter runs 520 frames on each time, 300 ppm apart from the sink.
                _ => (-300e-6 * output) - (520 * Math.Floor(t / 10)),
            };
            Observe(drift, t, output, heard + moved + ((random.NextDouble() - 0.5) * 8));
            AssertNoWorse(drift, truePpm, t);
        }
    }

    /// <summary>
    /// The lines of the engine replayed from real callbacks on two null sinks (see the trace's first
    /// line): they read some -250 to -900 ppm while the sound drifted +87 ppm.
    /// </summary>
    [Fact]
    public void What_the_callbacks_said_on_two_real_sinks_is_never_taken_for_the_drift()
    {
        const double soundPpm = 87;
        var drift = new ClockDrift(RATE);
        var points = 0;
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Engine", "Traces", "two-sinks-lines.csv")).Skip(2))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }

            var fields = line.Split(',').Select(static f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            Observe(drift, fields[0], fields[1], fields[2]);
            AssertNoWorse(drift, soundPpm, fields[0]);
            points++;
        }

        Assert.True(points > 250, $"{points} points");
    }

    private static void AssertNoWorse(ClockDrift drift, double truePpm, double seconds)
    {
        var error = ((drift.Ratio - 1) * 1e6) - truePpm;
        if (truePpm == 0)
        {
            Assert.True(drift.Ratio == 1, $"ratio {drift.Ratio} at {seconds:F1} s on one clock");
        }
        else
        {
            Assert.True(Math.Abs(error) <= Math.Abs(truePpm), $"ratio {drift.Ratio} at {seconds:F1} s, {error:F0} ppm off a sound {truePpm} ppm apart");
        }
    }

    private static double Wander(double t, Random random, ref double ramp, ref double slope, ref double nextTurn)
    {
        if (t >= nextTurn)
        {
            nextTurn = t + 8 + (random.NextDouble() * 12);
            slope = -Math.Sign(slope) * (300 + (random.NextDouble() * 600)) * 1e-6;
        }

        ramp += slope * RATE / 60;
        return ramp;
    }

    // As the lines along the callbacks place both devices.
    private static void Observe(ClockDrift drift, double seconds, double output, double input)
        => drift.Observe(new(output, seconds), new(input, seconds), fromServer: false);
}
