namespace Kelvara.Tests.Engine.Reverb;

/// <summary>
/// Reverberation time from an impulse response: the octave band around a centre frequency, its energy
/// decay curve by Schroeder's backward integration, a straight line fitted to the curve between two
/// levels and extended to -60 dB.
/// </summary>
internal static class DecayAnalysis
{
    public static double ReverberationTime(float[] response, double sampleRate, double centre, double fromDb = -5, double toDb = -35)
    {
        var band = OctaveBand(response, sampleRate, centre);
        var curve = EnergyDecayCurve(band);
        var first = Array.FindIndex(curve, db => db <= fromDb);
        var last = Array.FindLastIndex(curve, db => db >= toDb);
        if (first < 0 || last <= first)
        {
            throw new InvalidOperationException($"The response never decays from {fromDb} dB to {toDb} dB.");
        }
        // Least squares over the samples between the two levels: dB against seconds.
        double n = last - first + 1, sumT = 0, sumD = 0, sumTT = 0, sumTD = 0;
        for (var i = first; i <= last; i++)
        {
            var t = i / sampleRate;
            sumT += t;
            sumD += curve[i];
            sumTT += t * t;
            sumTD += t * curve[i];
        }
        var slope = (n * sumTD - sumT * sumD) / (n * sumTT - sumT * sumT);
        return -60 / slope;
    }

    /// <summary>Schroeder's integral in dB relative to the total energy.</summary>
    public static double[] EnergyDecayCurve(double[] x)
    {
        var curve = new double[x.Length];
        var sum = 0.0;
        for (var i = x.Length - 1; i >= 0; i--)
        {
            sum += x[i] * x[i];
            curve[i] = sum;
        }
        var total = curve[0];
        for (var i = 0; i < curve.Length; i++)
        {
            curve[i] = 10 * Math.Log10(Math.Max(curve[i], 1e-300) / total);
        }
        return curve;
    }

    /// <summary>Octave band: fourth-order Butterworth high-pass at centre/√2 and low-pass at centre·√2.</summary>
    public static double[] OctaveBand(float[] x, double sampleRate, double centre)
    {
        var y = Array.ConvertAll(x, v => (double)v);
        foreach (var (frequency, highPass) in new[] { (centre / Math.Sqrt(2), true), (centre * Math.Sqrt(2), false) })
        {
            // Two Butterworth sections of Q 0.541 and 1.307 make a fourth-order Butterworth.
            foreach (var q in new[] { 0.5412, 1.3066 })
            {
                Filter(y, Section(frequency, q, highPass, sampleRate));
            }
        }
        return y;
    }

    private static (double B0, double B1, double B2, double A1, double A2) Section(double frequency, double q, bool highPass, double sampleRate)
    {
        var w = 2 * Math.PI * frequency / sampleRate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        var b1 = highPass ? -(1 + cos) : 1 - cos;
        var b0 = highPass ? (1 + cos) / 2 : (1 - cos) / 2;
        return (b0 / a0, b1 / a0, b0 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static void Filter(double[] x, (double B0, double B1, double B2, double A1, double A2) c)
    {
        double z1 = 0, z2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = c.B0 * x[i] + z1;
            z1 = c.B1 * x[i] - c.A1 * y + z2;
            z2 = c.B2 * x[i] - c.A2 * y;
            x[i] = y;
        }
    }
}
