namespace Kelvara.Engine.Reverb;

/// <summary>
/// Butterworth shelving filters as cascades of second-order sections (bilinear transform, prewarped).
/// The magnitude is monotonic between the two plateaus and passes through the geometric mean of the
/// plateaus at the shelf frequency; a higher order keeps the far side of the shelf flatter, which a
/// decay filter needs: a deep high-frequency cut must not shorten the decay an octave or two below.
/// </summary>
internal static class ButterworthShelf
{
    /// <summary>
    /// A high shelf of order 2 × <c>sections.Length</c>: unity at low frequencies, <paramref name="gain"/>
    /// (amplitude) at high frequencies.
    /// </summary>
    public static void High(Span<BiquadCoefficients> sections, double frequency, double gain, double sampleRate)
    {
        if (gain == 1)
        {
            sections.Fill(BiquadCoefficients.Identity);
            return;
        }
        var order = 2 * sections.Length;
        var omega = Math.Tan(Math.PI * Math.Min(frequency, 0.45 * sampleRate) / sampleRate);
        var polesRadius = omega * Math.Pow(gain, 1.0 / (2 * order));
        var zerosRadius = omega * Math.Pow(gain, -1.0 / (2 * order));
        var sectionGain = Math.Pow(gain, 2.0 / order);
        for (var k = 0; k < sections.Length; k++)
        {
            var damping = 2 * Math.Sin((2 * k + 1) * Math.PI / (2 * order));
            sections[k] = Bilinear(sectionGain, zerosRadius, polesRadius, damping);
        }
    }

    /// <summary>A second-order low shelf: <paramref name="gain"/> (amplitude) at low frequencies, unity at high.</summary>
    public static BiquadCoefficients Low(double frequency, double gain, double sampleRate)
    {
        Span<BiquadCoefficients> section = stackalloc BiquadCoefficients[1];
        High(section, frequency, 1 / gain, sampleRate);
        return section[0].Scaled((float)gain);
    }

    // Analog section k·(s² + d·rz·s + rz²) / (s² + d·rp·s + rp²) through s = (1 - z⁻¹) / (1 + z⁻¹).
    private static BiquadCoefficients Bilinear(double k, double rz, double rp, double d)
    {
        var a0 = 1 + d * rp + rp * rp;
        return new BiquadCoefficients(
            (float)(k * (1 + d * rz + rz * rz) / a0),
            (float)(k * 2 * (rz * rz - 1) / a0),
            (float)(k * (1 - d * rz + rz * rz) / a0),
            (float)(2 * (rp * rp - 1) / a0),
            (float)((1 - d * rp + rp * rp) / a0));
    }
}
