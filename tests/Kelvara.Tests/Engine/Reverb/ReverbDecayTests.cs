/*
 * Measures the decay time of the rendered reverb at 1 kHz and compares it with the preset's
 * DecayTime, within 10%. Both tests go through AssertDecayTime, which renders a click, takes the
 * left channel and has DecayAnalysis fit its decay curve.
 */
using Kelvara.Engine;
using Kelvara.Engine.Reverb;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Engine.Reverb;

public sealed class ReverbDecayTests
{
    public static TheoryData<string> Environments => [.. ReverbFilter.EnvironmentNames];

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_decay_at_1_kHz_lasts_the_presets_decay_time(string preset)
    {
        AssertDecayTime(preset, ImpulseResponse.SAMPLE_RATE);
    }

    [Theory]
    [InlineData("Psychotic", 44100)]
    [InlineData("PaddedCell", 96000)]
    [InlineData("Mountains", 96000)]
    public void The_decay_time_holds_at_other_sample_rates(string preset, int sampleRate)
    {
        AssertDecayTime(preset, sampleRate);
    }

    private static void AssertDecayTime(string preset, int sampleRate)
    {
        var decayTime = ReverbPresets.Find(preset)!.DecayTime;
        // Built directly because ImpulseResponse.Filter fixes the rate at 48 kHz. For a decay time
        // of 2 s at that rate, the render below takes 2.7 s, or 129600 frames.
        var filter = new ReverbFilter(sampleRate, new MemoryLog()) { Preset = preset };
        // Long enough for the curve to reach -60 dB, so that cutting it off does not bend the fit.
        var frames = (int)((decayTime * 1.1 + 0.5) * sampleRate);
        var left = ImpulseResponse.Channel(ImpulseResponse.Render(filter, frames), 2, 0);

        var measured = DecayAnalysis.ReverberationTime(left, sampleRate, 1000);

        Assert.InRange(measured, decayTime * 0.9, decayTime * 1.1);
    }
}
