namespace Kelvara.Audio;

/// <summary>
/// Measures a round trip: how many frames after the played signal its recording begins. It
/// cross-correlates the recording with what was played, takes the highest peak among the lags around it,
/// and refines it below a frame by band-limited interpolation of the correlation with a parabolic fit at
/// the top. A peak that does not stand far above the correlation's spread means the recording does not
/// hold the signal (no microphone, a muted input, headphones on).
/// </summary>
public static class LatencyMeter
{
    // A click train correlated with noise alone peaks at about 5 times the spread over a few seconds of lags.
    public const double MINIMUM_PEAK_TO_NOISE = 10;

    private const int SINC_HALF_WIDTH = 24;
    private const int OVERSAMPLING = 64;
    private const int PEAK_GUARD = 64;

    /// <summary>
    /// Measures the delay of <paramref name="played"/> within <paramref name="recorded"/>, up to
    /// <paramref name="maximumFrames"/>; the recording is read no further than that past the end of the sound played.
    /// </summary>
    public static LatencyMeasurement Measure(ReadOnlySpan<float> played, ReadOnlySpan<float> recorded, int maximumFrames)
    {
        // Only where something was played counts: the correlation is the same over that stretch, at a
        // quarter of the transform for a click clip that is silent but for two clicks.
        var first = played.IndexOfAnyExcept(0f);
        return first < 0
            ? default
            : MeasureAt(played[first..(played.LastIndexOfAnyExcept(0f) + 1)], recorded, first, maximumFrames, maximumFrames);
    }

    /// <summary>
    /// Measures the delay of a sound played at frame <paramref name="playedAt"/> of the recording. Lags
    /// from <paramref name="earliestFrames"/> before it up to <paramref name="maximumFrames"/> after it
    /// are searched: a return that comes before its sound, or at once, is a recording out of line with
    /// the output, and is found but not measured.
    /// </summary>
    public static LatencyMeasurement MeasureAt(ReadOnlySpan<float> sound, ReadOnlySpan<float> recorded, int playedAt, int maximumFrames, int earliestFrames)
    {
        var early = Math.Clamp(Math.Min(earliestFrames, playedAt), 0, Math.Max(0, maximumFrames));
        var from = playedAt - early;
        if (sound.IsEmpty || from < 0 || from >= recorded.Length)
        {
            return default;
        }

        recorded = recorded[from..];
        recorded = recorded[..Math.Min(recorded.Length, early + sound.Length + maximumFrames + SINC_HALF_WIDTH + 1)];
        var lags = Math.Min(early + maximumFrames, recorded.Length - 1);
        if (lags - early < 1)
        {
            return default;
        }

        var correlation = Correlate(sound, recorded, lags + SINC_HALF_WIDTH + 1);
        var peak = 0;
        for (var lag = 1; lag <= lags; lag++)
        {
            if (correlation[lag] > correlation[peak])
            {
                peak = lag;
            }
        }

        var ratio = PeakToNoise(correlation, peak, lags);
        if (!(ratio >= MINIMUM_PEAK_TO_NOISE) || correlation[peak] <= 0)
        {
            return new LatencyMeasurement(false, 0, double.IsNaN(ratio) ? 0 : ratio);
        }

        // No speaker and microphone hear each other within a frame.
        var frames = Refine(correlation, peak) - early;
        return new LatencyMeasurement(frames >= 1, frames, ratio);
    }

    /// <summary>r[k] = sum of recorded[n + k] × played[n], both without their mean, for k from 0 to lags − 1.</summary>
    private static double[] Correlate(ReadOnlySpan<float> played, ReadOnlySpan<float> recorded, int lags)
    {
        var size = 1;
        while (size < recorded.Length + played.Length)
        {
            size <<= 1;
        }

        var recordedReal = Centred(recorded, size);
        var playedReal = Centred(played, size);
        var recordedImaginary = new double[size];
        var playedImaginary = new double[size];
        Fft.Transform(recordedReal, recordedImaginary, inverse: false);
        Fft.Transform(playedReal, playedImaginary, inverse: false);
        for (var i = 0; i < size; i++)
        {
            // recorded × conjugate(played): the correlation, not the convolution.
            var real = (recordedReal[i] * playedReal[i]) + (recordedImaginary[i] * playedImaginary[i]);
            var imaginary = (recordedImaginary[i] * playedReal[i]) - (recordedReal[i] * playedImaginary[i]);
            recordedReal[i] = real;
            recordedImaginary[i] = imaginary;
        }

        Fft.Transform(recordedReal, recordedImaginary, inverse: true);
        var result = new double[Math.Min(lags, size)];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = recordedReal[i] / size;
        }

        return result;
    }

    private static double[] Centred(ReadOnlySpan<float> signal, int size)
    {
        var mean = 0.0;
        foreach (var sample in signal)
        {
            mean += sample;
        }

        mean /= signal.Length;
        var result = new double[size];
        for (var i = 0; i < signal.Length; i++)
        {
            result[i] = signal[i] - mean;
        }

        return result;
    }

    /// <summary>The peak over the root mean square of the correlation away from it.</summary>
    private static double PeakToNoise(double[] correlation, int peak, int lags)
    {
        var sum = 0.0;
        var count = 0;
        for (var lag = 0; lag <= lags; lag++)
        {
            if (Math.Abs(lag - peak) > PEAK_GUARD)
            {
                sum += correlation[lag] * correlation[lag];
                count++;
            }
        }

        return count == 0 ? double.NaN : correlation[peak] / Math.Sqrt(sum / count);
    }

    /// <summary>The position of the peak between frames: the correlation read between its samples by windowed sinc, then a parabola through the top three reads.</summary>
    private static double Refine(double[] correlation, int peak)
    {
        var bestOffset = 0.0;
        var best = double.NegativeInfinity;
        for (var step = -OVERSAMPLING; step <= OVERSAMPLING; step++)
        {
            var value = Interpolate(correlation, peak + ((double)step / OVERSAMPLING));
            if (value > best)
            {
                best = value;
                bestOffset = (double)step / OVERSAMPLING;
            }
        }

        var delta = 1.0 / OVERSAMPLING;
        var left = Interpolate(correlation, peak + bestOffset - delta);
        var right = Interpolate(correlation, peak + bestOffset + delta);
        var curvature = left - (2 * best) + right;
        var shift = curvature < 0 ? 0.5 * (left - right) / curvature * delta : 0;
        return peak + bestOffset + shift;
    }

    private static double Interpolate(double[] signal, double position)
    {
        var centre = (int)Math.Floor(position);
        var sum = 0.0;
        for (var i = centre - SINC_HALF_WIDTH + 1; i <= centre + SINC_HALF_WIDTH; i++)
        {
            if (i < 0 || i >= signal.Length)
            {
                continue;
            }

            var x = position - i;
            sum += signal[i] * Sinc(x) * Blackman(x / SINC_HALF_WIDTH);
        }

        return sum;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    // The window over [-1, 1], zero at both ends.
    private static double Blackman(double t) => Math.Abs(t) >= 1 ? 0 : 0.42 + (0.5 * Math.Cos(Math.PI * t)) + (0.08 * Math.Cos(2 * Math.PI * t));
}
