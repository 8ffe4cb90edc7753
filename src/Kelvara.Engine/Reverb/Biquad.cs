namespace Kelvara.Engine.Reverb;

/// <summary>
/// A second-order section with its state (transposed direct form II). The state is flushed of
/// subnormals once per block by <see cref="EndBlock"/>, off the sample-to-sample dependency chain.
/// </summary>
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
        // Multiply-adds keep the chain from one sample's state to the next short.
        var y = float.MultiplyAddEstimate(_c.B0, x, _z1);
        _z1 = float.MultiplyAddEstimate(-_c.A1, y, float.MultiplyAddEstimate(_c.B1, x, _z2));
        _z2 = float.MultiplyAddEstimate(-_c.A2, y, _c.B2 * x);
        return y;
    }

    public void EndBlock() => (_z1, _z2) = (Denormal.Flush(_z1), Denormal.Flush(_z2));

    /// <summary>Filters the block in place; an identity section costs nothing.</summary>
    public void Process(Span<float> block)
    {
        if (_c.IsIdentity)
        {
            return;
        }
        // A copy in locals keeps the state in registers across the loop.
        var section = this;
        for (var i = 0; i < block.Length; i++)
        {
            block[i] = section.Process(block[i]);
        }
        section.EndBlock();
        this = section;
    }

    public void Reset() => (_z1, _z2) = (0f, 0f);
}
