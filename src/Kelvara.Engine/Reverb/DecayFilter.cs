namespace Kelvara.Engine.Reverb;

/// <summary>
/// The attenuation of one pass around a recirculating delay: a low shelf at the LF reference and a
/// sixth-order high shelf at the HF reference, scaled to the mid-frequency gain. The three gains are set
/// so that a loop of that delay decays by 60 dB in the decay time below the LF reference, at mid
/// frequencies, and at the HF reference.
/// </summary>
internal static class DecayFilter
{
    public const int SECTIONS = 4;

    private const double MIN_SHELF = 1e-5;

    /// <summary>Fills <paramref name="sections"/> for a loop of <paramref name="delay"/> samples and
    /// returns the mid-frequency gain of one pass.</summary>
    public static float Design(Span<BiquadCoefficients> sections, double delay, ReverbParameters p, double sampleRate)
    {
        var seconds = delay / sampleRate;
        var mid = PassGain(seconds, p.DecayTime);
        var low = PassGain(seconds, p.LowDecayTime);
        // The shelf's geometric-mean point sits at the reference, so its plateau is the square of the
        // ratio wanted there; the plateau keeps a decay of its own, however long the HF ratio asks for.
        var plateauRate = Math.Max(2.0 / p.HighDecayTime - 1.0 / p.DecayTime, 0.05 / p.DecayTime);
        var plateau = Math.Pow(10, -3 * seconds * plateauRate);
        // Past 100 dB a single pass silences the band anyway, and a deeper shelf would reach into the mids.
        sections[0] = ButterworthShelf.Low(p.LFReference, Math.Max(low / mid, MIN_SHELF), sampleRate).Scaled((float)mid);
        ButterworthShelf.High(sections[1..], p.HFReference, Math.Max(plateau / mid, MIN_SHELF), sampleRate);
        return (float)mid;
    }

    /// <summary>The gain of one pass of <paramref name="seconds"/> that decays 60 dB in <paramref name="decayTime"/>.</summary>
    public static double PassGain(double seconds, double decayTime) => Math.Pow(10, -3 * seconds / decayTime);
}
