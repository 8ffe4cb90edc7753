using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Kelvara.Engine.Reverb;

/// <summary>
/// The late reverb: four delay lines of mutually prime lengths, each with its decay filter, mixed by a
/// lossless matrix (additions only) and fed back. The four lines are the four lanes of one
/// SIMD vector. Reads interpolate (four-point Lagrange, passive in its central interval) so that the
/// lengths can be modulated without a loss that would shorten the decay.
/// </summary>
internal sealed class FeedbackDelayNetwork
{
    public const int LINES = 4;

    // Line lengths of the largest room (density 1), seconds.
    private static readonly double[] _seconds = [0.0231, 0.0293, 0.0367, 0.0449];
    // Length excursion per second of modulation period at full depth: a pitch swing of about ±1 %.
    private const double EXCURSION_PER_PERIOD = 0.0016;
    private const int INTERPOLATION_MARGIN = 3;

    private readonly float[] _lines;
    private readonly int _segment;
    private readonly int _mask;
    private int _next;

    private readonly int[] _lengths = new int[LINES];
    private bool _modulated;
    private Vector128<float> _delays;
    private Vector128<float> _excursion;
    private Vector128<float> _phasor;
    private float _rotationCos = 1f;
    private float _rotationSin;
    private readonly VectorBiquad[] _decay = new VectorBiquad[DecayFilter.SECTIONS];

    public FeedbackDelayNetwork(int sampleRate)
    {
        var longest = _seconds[^1] * sampleRate * 1.05 + LongestExcursion(sampleRate) + 2 * INTERPOLATION_MARGIN;
        _segment = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(longest));
        _mask = _segment - 1;
        _lines = new float[LINES * _segment];
    }

    /// <summary>The output scale that gives the late reverb unit energy for a unit impulse.</summary>
    public float OutputScale { get; private set; }

    public int LongestLine => _lengths[^1] + (int)_excursion.GetElement(0) + INTERPOLATION_MARGIN;

    public void Configure(ReverbParameters p, float size, int sampleRate)
    {
        var modulated = p.ModulationDepth > 0f;
        var excursion = modulated
            ? EXCURSION_PER_PERIOD * Math.Clamp(p.ModulationDepth, 0f, 1f) * Math.Clamp(p.ModulationTime, 0.04f, ReverbParameters.MAX_MODULATION_TIME) * sampleRate
            : 0.0;
        // The shortest line must stay longer than its swing.
        var scale = Math.Max(size, (excursion + 2 * INTERPOLATION_MARGIN) / (_seconds[0] * sampleRate));
        var previous = 0;
        for (var j = 0; j < LINES; j++)
        {
            previous = NextPrime(Math.Max((int)Math.Round(_seconds[j] * scale * sampleRate), previous + 1));
            _lengths[j] = previous;
        }

        Span<BiquadCoefficients> sections = stackalloc BiquadCoefficients[LINES * DecayFilter.SECTIONS];
        var meanGainSquared = 0.0;
        for (var j = 0; j < LINES; j++)
        {
            var gain = DecayFilter.Design(sections.Slice(j * DecayFilter.SECTIONS, DecayFilter.SECTIONS), _lengths[j], p, sampleRate);
            meanGainSquared += gain * gain / LINES;
        }
        for (var k = 0; k < DecayFilter.SECTIONS; k++)
        {
            _decay[k] = new VectorBiquad(
                sections[k], sections[DecayFilter.SECTIONS + k], sections[2 * DecayFilter.SECTIONS + k], sections[3 * DecayFilter.SECTIONS + k]);
        }
        OutputScale = (float)Math.Sqrt(1 - meanGainSquared);

        _modulated = modulated;
        _delays = Vector128.Create((float)_lengths[0], _lengths[1], _lengths[2], _lengths[3]);
        _excursion = Vector128.Create((float)excursion);
        var step = modulated ? 2 * Math.PI / (Math.Clamp(p.ModulationTime, 0.04f, ReverbParameters.MAX_MODULATION_TIME) * sampleRate) : 0.0;
        (_rotationSin, _rotationCos) = ((float)Math.Sin(step), (float)Math.Cos(step));
        // Four quadrature phases of one oscillator: sin, cos, -sin, -cos.
        _phasor = Vector128.Create(0f, 1f, 0f, -1f);
    }

    /// <summary>
    /// Feeds <paramref name="input"/> into every line and writes the two decorrelated outputs; returns the
    /// block's energy at the line outputs.
    /// </summary>
    public float Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right)
    {
        // Line j lives at j × segment; each lane addresses its own line.
        ref var line0 = ref MemoryMarshal.GetArrayDataReference(_lines);
        ref var line1 = ref Unsafe.Add(ref line0, _segment);
        ref var line2 = ref Unsafe.Add(ref line0, 2 * _segment);
        ref var line3 = ref Unsafe.Add(ref line0, 3 * _segment);
        var mask = _mask;
        var next = _next;
        var delays = _delays;
        var excursion = _excursion;
        var phasor = _phasor;
        var rotation = Vector128.Create(_rotationCos);
        var rotationSin = Vector128.Create(_rotationSin, -_rotationSin, _rotationSin, -_rotationSin);
        var d0 = _decay[0];
        var d1 = _decay[1];
        var d2 = _decay[2];
        var d3 = _decay[3];
        var injection = Vector128.Create(1f, -1f, 1f, -1f);
        var energy = Vector128<float>.Zero;

        var modulated = _modulated;
        var (l0, l1, l2, l3) = (_lengths[0], _lengths[1], _lengths[2], _lengths[3]);

        for (var i = 0; i < input.Length; i++)
        {
            Vector128<float> y;
            if (modulated)
            {
                var delay = delays + excursion * phasor;
                phasor = phasor * rotation + Vector128.Shuffle(phasor, Vector128.Create(1, 0, 3, 2)) * rotationSin;
                y = Interpolated(ref line0, ref line1, ref line2, ref line3, mask, next, delay);
            }
            else
            {
                y = Vector128.Create(
                    Unsafe.Add(ref line0, (next - l0) & mask), Unsafe.Add(ref line1, (next - l1) & mask),
                    Unsafe.Add(ref line2, (next - l2) & mask), Unsafe.Add(ref line3, (next - l3) & mask));
            }

            y = d3.Process(d2.Process(d1.Process(d0.Process(y))));
            energy += y * y;

            // (y0 - y2, y1 - y3) / √2: two taps that stay balanced and uncorrelated at every size.
            var taps = (y - Vector128.Shuffle(y, Vector128.Create(2, 3, 0, 1))) * Vector128.Create(MathF.Sqrt(0.5f));
            left[i] = taps.GetElement(0);
            right[i] = taps.GetElement(1);

            var w = Denormal.Flush(Feedback(y) + injection * Vector128.Create(input[i]));
            var at = next & mask;
            Unsafe.Add(ref line0, at) = w.GetElement(0);
            Unsafe.Add(ref line1, at) = w.GetElement(1);
            Unsafe.Add(ref line2, at) = w.GetElement(2);
            Unsafe.Add(ref line3, at) = w.GetElement(3);
            next++;
        }

        _next = next;
        // Keep the oscillator on its circle: rounding would otherwise let its amplitude drift.
        var radius = MathF.Sqrt(phasor.GetElement(0) * phasor.GetElement(0) + phasor.GetElement(1) * phasor.GetElement(1));
        _phasor = phasor / Vector128.Create(radius);
        d0.EndBlock();
        d1.EndBlock();
        d2.EndBlock();
        d3.EndBlock();
        (_decay[0], _decay[1], _decay[2], _decay[3]) = (d0, d1, d2, d3);
        return Vector128.Sum(energy);
    }

    public void Clear()
    {
        Array.Clear(_lines);
        for (var k = 0; k < _decay.Length; k++)
        {
            _decay[k].Reset();
        }
    }

    // Four-point Lagrange reads at fractional delays, one per lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Interpolated(
        ref float line0, ref float line1, ref float line2, ref float line3, int mask, int next, Vector128<float> delay)
    {
        var whole = Vector128.ConvertToInt32Native(delay);
        var f = delay - Vector128.ConvertToSingle(whole);

        var i0 = next - whole.GetElement(0);
        var i1 = next - whole.GetElement(1);
        var i2 = next - whole.GetElement(2);
        var i3 = next - whole.GetElement(3);
        var tapBefore = Vector128.Create(
            Unsafe.Add(ref line0, (i0 + 1) & mask), Unsafe.Add(ref line1, (i1 + 1) & mask),
            Unsafe.Add(ref line2, (i2 + 1) & mask), Unsafe.Add(ref line3, (i3 + 1) & mask));
        var tap0 = Vector128.Create(
            Unsafe.Add(ref line0, i0 & mask), Unsafe.Add(ref line1, i1 & mask),
            Unsafe.Add(ref line2, i2 & mask), Unsafe.Add(ref line3, i3 & mask));
        var tap1 = Vector128.Create(
            Unsafe.Add(ref line0, (i0 - 1) & mask), Unsafe.Add(ref line1, (i1 - 1) & mask),
            Unsafe.Add(ref line2, (i2 - 1) & mask), Unsafe.Add(ref line3, (i3 - 1) & mask));
        var tap2 = Vector128.Create(
            Unsafe.Add(ref line0, (i0 - 2) & mask), Unsafe.Add(ref line1, (i1 - 2) & mask),
            Unsafe.Add(ref line2, (i2 - 2) & mask), Unsafe.Add(ref line3, (i3 - 2) & mask));

        // Lagrange weights for the nodes -1, 0, 1, 2 at f.
        var fm1 = f - Vector128<float>.One;
        var fm2 = f - Vector128.Create(2f);
        var fp1 = f + Vector128<float>.One;
        var a = f * fm1;
        var b = fp1 * fm2;
        return a * fm2 * Vector128.Create(-1f / 6f) * tapBefore
            + b * fm1 * Vector128.Create(0.5f) * tap0
            + b * f * Vector128.Create(-0.5f) * tap1
            + a * fp1 * Vector128.Create(1f / 6f) * tap2;
    }

    // A Householder reflection (I - J/2: every entry ±1/2, so each line feeds all four) followed by a
    // rotation of the lines. The reflection alone is its own inverse and leaves the outputs lopsided.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Feedback(Vector128<float> y)
    {
        var pairs = y + Vector128.Shuffle(y, Vector128.Create(1, 0, 3, 2));
        var sum = pairs + Vector128.Shuffle(pairs, Vector128.Create(2, 3, 0, 1));
        return Vector128.Shuffle(y - sum * Vector128.Create(0.5f), Vector128.Create(1, 2, 3, 0));
    }

    private static double LongestExcursion(int sampleRate) => EXCURSION_PER_PERIOD * ReverbParameters.MAX_MODULATION_TIME * sampleRate;

    private static int NextPrime(int n)
    {
        for (var candidate = Math.Max(n, 2); ; candidate++)
        {
            var prime = true;
            for (var d = 2; d * d <= candidate && prime; d++)
            {
                prime = candidate % d != 0;
            }
            if (prime)
            {
                return candidate;
            }
        }
    }
}
