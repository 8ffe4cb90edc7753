using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelvara.Engine;

/// <summary>
/// Band-limited sample-rate conversion of one channel: a Kaiser-windowed sinc, low-passed below the
/// lower of the two Nyquist frequencies, evaluated as a polyphase filter. Between two rates of a
/// small ratio (44.1 to 48 kHz is 160:147) every output sample has its exact phase; otherwise the
/// two nearest of 1024 phases are blended. The result lasts as long as the input did; past its ends
/// the input is read as a loop, so that a looping track joins without a click.
/// </summary>
public static class Resampler
{
    // Zero crossings of the sinc on each side: images and aliases stay below about -90 dB.
    private const int ZERO_CROSSINGS = 16;
    private const double KAISER_BETA = 9.0;

    // The pass band ends a little below the Nyquist frequency, leaving the filter room to fall.
    private const double PASS_BAND = 0.95;
    private const int MAX_PHASES = 1024;

    /// <summary>The samples at <paramref name="toRate"/>; a copy when the rates are the same.</summary>
    public static float[] Resample(ReadOnlySpan<float> input, int fromRate, int toRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fromRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(toRate, 1);
        if (fromRate == toRate || input.IsEmpty)
        {
            return input.ToArray();
        }

        var common = (int)BigInteger.GreatestCommonDivisor(fromRate, toRate);
        var up = toRate / common;
        var down = fromRate / common;
        var length = (int)Math.Min(Array.MaxLength, Math.Max(1, Math.Round(input.Length * (double)toRate / fromRate)));
        var cutoff = PASS_BAND * Math.Min(1.0, toRate / (double)fromRate);
        var half = (int)Math.Ceiling(ZERO_CROSSINGS / cutoff);
        var phases = Math.Min(up, MAX_PHASES);
        var table = Table(phases, half, cutoff);
        var taps = 2 * half;
        var output = GC.AllocateUninitializedArray<float>(length);
        for (var i = 0; i < length; i++)
        {
            var position = (long)i * down;
            var centre = position / up;
            var first = centre - half + 1;
            var phase = (position % up) * (double)phases / up;
            var row = (int)phase;
            var blend = (float)(phase - row);
            var value = Dot(input, first, table.AsSpan(row * taps, taps));
            if (blend != 0)
            {
                value += blend * (Dot(input, first, table.AsSpan((row + 1) * taps, taps)) - value);
            }

            output[i] = value;
        }

        return output;
    }

    /// <summary>Rows of taps for phase offsets 0, 1/phases, ... 1; each row sums to 1, so a constant stays constant.</summary>
    private static float[] Table(int phases, int half, double cutoff)
    {
        var taps = 2 * half;
        var table = new float[(phases + 1) * taps];
        var norm = BesselI0(KAISER_BETA);
        for (var row = 0; row <= phases; row++)
        {
            var offset = row / (double)phases;
            var weights = table.AsSpan(row * taps, taps);
            var sum = 0.0;
            for (var k = 0; k < taps; k++)
            {
                // Tap k reads the input sample (half - 1 - k) before the output's position, plus the phase offset.
                var distance = offset + half - 1 - k;
                var x = distance / half;
                var window = Math.Abs(x) >= 1 ? 0 : BesselI0(KAISER_BETA * Math.Sqrt(1 - (x * x))) / norm;
                var argument = Math.PI * cutoff * distance;
                var sinc = argument == 0 ? 1 : Math.Sin(argument) / argument;
                var weight = cutoff * sinc * window;
                weights[k] = (float)weight;
                sum += weight;
            }

            for (var k = 0; k < taps; k++)
            {
                weights[k] = (float)(weights[k] / sum);
            }
        }

        return table;
    }

    private static float Dot(ReadOnlySpan<float> input, long first, ReadOnlySpan<float> weights)
    {
        if (first >= 0 && first + weights.Length <= input.Length)
        {
            return Dot(input.Slice((int)first, weights.Length), weights);
        }

        // At the edges the input goes on from its other end, as a looping track does.
        var sum = 0f;
        for (var k = 0; k < weights.Length; k++)
        {
            var index = (first + k) % input.Length;
            sum += input[(int)(index < 0 ? index + input.Length : index)] * weights[k];
        }

        return sum;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        for (var v = 0; v < va.Length; v++)
        {
            sum += va[v] * vb[v];
        }

        var total = Vector.Sum(sum);
        for (var k = va.Length * Vector<float>.Count; k < a.Length; k++)
        {
            total += a[k] * b[k];
        }

        return total;
    }

    private static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        var quarter = x * x / 4;
        for (var k = 1; k < 64 && term > sum * 1e-17; k++)
        {
            term *= quarter / (k * k);
            sum += term;
        }

        return sum;
    }
}
