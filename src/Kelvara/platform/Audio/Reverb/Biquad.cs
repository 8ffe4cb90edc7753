namespace Kelvara.Platform.Reverb;

/// <summary>A second-order section with its state (transposed direct form II).</summary>
internal struct Biquad
{
    private BiquadCoefficients _c;
    private float _z1;
    private float _z2;

    public BiquadCoefficients Coefficients
    {
        readonly get => _c;
        set => _c = value;
    }

    public float Process(float x)
    {
        var y = _c.B0 * x + _z1;
        _z1 = Denormal.Flush(_c.B1 * x - _c.A1 * y + _z2);
        _z2 = Denormal.Flush(_c.B2 * x - _c.A2 * y);
        return y;
    }

    /// <summary>Filters the block in place; an identity section costs nothing.</summary>
    public void Process(Span<float> block)
    {
        if (_c.IsIdentity)
        {
            return;
        }
        for (var i = 0; i < block.Length; i++)
        {
            block[i] = Process(block[i]);
        }
    }

    public void Reset() => (_z1, _z2) = (0f, 0f);
}
