/*
 * Checks the filter that sets how fast a reverb loop decays, without rendering any audio. Each
 * test adjusts a preset, lets DecayFilter.Design fill the biquad sections for a given loop delay,
 * and has DecayTime work out from their frequency response how long 60 dB of loss takes. The
 * results are compared with the decay times the preset asks for.
 */
using System.Numerics;
using Kelvara.Engine.Reverb;

namespace Kelvara.Tests.Engine.Reverb;

public sealed class DecayFilterTests
{
    private const double SAMPLE_RATE = 48000;

    [Theory]
    // Preset, loop delay (samples), DecayLFRatio.
    [InlineData("Generic", 1500, 1.0)]
    [InlineData("PaddedCell", 400, 1.0)]
    [InlineData("Livingroom", 2100, 1.0)]
    [InlineData("ParkingLot", 1800, 1.0)]
    [InlineData("Mountains", 12000, 1.0)]
    [InlineData("Hangar", 2100, 0.4)]
    [InlineData("Concerthall", 2100, 1.8)]
    public void One_pass_loses_what_the_three_decay_times_ask_for(string preset, int delay, double lfRatio)
    {
        var p = ReverbPresets.Find(preset)! with { DecayLFRatio = (float)lfRatio };
        var sections = new BiquadCoefficients[DecayFilter.SECTIONS];

        DecayFilter.Design(sections, delay, p, SAMPLE_RATE);

        // The measured time is divided by the requested one, so the tolerance is relative: 2% at 1
        // kHz and at the HF reference, 5% at 30 Hz.
        Assert.Equal(1, DecayTime(sections, delay, 1000) / p.DecayTime, 0.02);
        Assert.Equal(1, DecayTime(sections, delay, p.HFReference) / (p.DecayTime * p.DecayHFRatio), 0.02);
        Assert.Equal(1, DecayTime(sections, delay, 30) / (p.DecayTime * lfRatio), 0.05);
    }

    [Theory]
    [InlineData(true, 3.52)]
    [InlineData(false, 10.0)]
    public void With_the_limit_on_air_absorption_caps_the_high_decay(bool limit, double highDecay)
    {
        // 0.9943 per metre at the speed of sound loses 60 dB in 3.52 s.
        var p = ReverbPresets.Find("Generic")! with { DecayTime = 10f, DecayHFRatio = 1f, DecayHFLimit = limit };
        var sections = new BiquadCoefficients[DecayFilter.SECTIONS];

        DecayFilter.Design(sections, 2100, p, SAMPLE_RATE);

        Assert.Equal(highDecay, DecayTime(sections, 2100, p.HFReference), highDecay * 0.02);
    }

    // Seconds to lose 60 dB at this frequency, going round the loop.
    private static double DecayTime(BiquadCoefficients[] sections, int delay, double frequency)
    {
        // On the unit circle, z^-1 at this frequency is a pure phase turn of one sample.
        var zInverse = Complex.FromPolarCoordinates(1, -2 * Math.PI * frequency / SAMPLE_RATE);
        var z2 = zInverse * zInverse;
        var gain = sections.Aggregate(1.0, (g, c) => g * Complex.Abs((c.B0 + c.B1 * zInverse + c.B2 * z2) / (1 + c.A1 * zInverse + c.A2 * z2)));
        // One pass takes delay / SAMPLE_RATE seconds and changes the level by 20 log10(gain) dB.
        // With 2100 samples (43.75 ms) and a loss of 0.2625 dB per pass, 60 dB takes 10 s. The
        // gain must be below 1 for the time to be positive.
        return -60 * delay / SAMPLE_RATE / (20 * Math.Log10(gain));
    }
}
