namespace Kelvara.Platform.Reverb;

/// <summary>
/// The recirculating echo: one delay of the echo time around which the late input keeps coming back,
/// losing per pass what the decay times ask for, so that it dies with the rest of the tail.
/// </summary>
internal sealed class EchoLine
{
    private readonly DelayLine _line;
    private readonly Biquad[] _decay = new Biquad[DecayFilter.SECTIONS];
    private int _delay;

    public EchoLine(int sampleRate)
    {
        _line = new DelayLine((int)MathF.Ceiling(ReverbParameters.MAX_ECHO_TIME * sampleRate));
    }

    /// <summary>The output scale that gives the echo unit energy for a unit impulse.</summary>
    public float OutputScale { get; private set; }

    public int Delay => _delay;

    public void Configure(ReverbParameters p, int sampleRate)
    {
        _delay = Math.Max(1, (int)MathF.Round(Math.Clamp(p.EchoTime, 0.001f, ReverbParameters.MAX_ECHO_TIME) * sampleRate));
        Span<BiquadCoefficients> sections = stackalloc BiquadCoefficients[DecayFilter.SECTIONS];
        var gain = DecayFilter.Design(sections, _delay, p, sampleRate);
        for (var k = 0; k < _decay.Length; k++)
        {
            _decay[k].Coefficients = sections[k];
        }
        OutputScale = MathF.Sqrt(1f - gain * gain);
    }

    /// <summary>Writes the echo of <paramref name="input"/> and returns the block's energy.</summary>
    public float Process(ReadOnlySpan<float> input, Span<float> output)
    {
        var energy = 0f;
        for (var i = 0; i < input.Length; i++)
        {
            var y = _line.Read(_delay);
            for (var k = 0; k < _decay.Length; k++)
            {
                y = _decay[k].Process(y);
            }
            // The first repeat is the input itself, so that the echoes start with the late reverb.
            var v = Denormal.Flush(input[i] + y);
            _line.Write(v);
            output[i] = v;
            energy += v * v;
        }
        return energy;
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
