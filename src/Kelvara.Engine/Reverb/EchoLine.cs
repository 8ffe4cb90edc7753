namespace Kelvara.Engine.Reverb;

/// <summary>
/// The recirculating echo: one delay of the echo time around which the late input keeps coming back,
/// losing per pass what the decay times ask for, so that it dies with the rest of the tail.
/// </summary>
internal sealed class EchoLine
{
    private readonly DelayLine _line;
    private readonly Biquad[] _decay = new Biquad[DecayFilter.SECTIONS];

    public EchoLine(int sampleRate)
    {
        _line = new DelayLine((int)MathF.Ceiling(ReverbParameters.MAX_ECHO_TIME * sampleRate));
    }

    /// <summary>The output scale that gives the echo unit energy for a unit impulse.</summary>
    public float OutputScale { get; private set; }

    public int Delay { get; private set; }

    public void Configure(ReverbParameters p, int sampleRate)
    {
        Delay = Math.Max(1, (int)MathF.Round(Math.Clamp(p.EchoTime, 0.001f, ReverbParameters.MAX_ECHO_TIME) * sampleRate));
        Span<BiquadCoefficients> sections = stackalloc BiquadCoefficients[DecayFilter.SECTIONS];
        var gain = DecayFilter.Design(sections, Delay, p, sampleRate);
        for (var k = 0; k < _decay.Length; k++)
        {
            _decay[k].Coefficients = sections[k];
        }
        OutputScale = MathF.Sqrt(1f - gain * gain);
    }

    /// <summary>
    /// Writes the echo of <paramref name="input"/> into <paramref name="output"/> and returns its energy.
    /// Nothing written in the last echo time comes round yet, so up to an echo time is done at once.
    /// </summary>
    public float Process(ReadOnlySpan<float> input, Span<float> output)
    {
        var (d0, d1, d2, d3) = (_decay[0], _decay[1], _decay[2], _decay[3]);
        for (var start = 0; start < input.Length; start += Delay)
        {
            var chunk = output.Slice(start, Math.Min(Delay, input.Length - start));
            var fresh = input.Slice(start, chunk.Length);
            _line.CopyTo(chunk, Delay - chunk.Length);
            for (var i = 0; i < chunk.Length; i++)
            {
                // The first repeat is the input itself, so that the echoes start with the late reverb.
                chunk[i] = Denormal.Flush(fresh[i] + d3.Process(d2.Process(d1.Process(d0.Process(chunk[i])))));
            }
            _line.Write(chunk);
        }
        d0.EndBlock();
        d1.EndBlock();
        d2.EndBlock();
        d3.EndBlock();
        (_decay[0], _decay[1], _decay[2], _decay[3]) = (d0, d1, d2, d3);
        return BlockMath.SumOfSquares(output);
    }

    public void Clear()
    {
        _line.Clear();
        for (var k = 0; k < _decay.Length; k++)
        {
            _decay[k].Reset();
        }
    }
}
