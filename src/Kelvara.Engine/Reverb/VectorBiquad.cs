using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kelvara.Engine.Reverb;

/// <summary>
/// Four second-order sections side by side, one per lane (transposed direct form II). The state is
/// flushed of subnormals once per block by <see cref="EndBlock"/>, off the dependency chain.
/// </summary>
internal struct VectorBiquad(BiquadCoefficients lane0, BiquadCoefficients lane1, BiquadCoefficients lane2, BiquadCoefficients lane3)
{
    private readonly Vector128<float> _b0 = Vector128.Create(lane0.B0, lane1.B0, lane2.B0, lane3.B0);
    private readonly Vector128<float> _b1 = Vector128.Create(lane0.B1, lane1.B1, lane2.B1, lane3.B1);
    private readonly Vector128<float> _b2 = Vector128.Create(lane0.B2, lane1.B2, lane2.B2, lane3.B2);
    private readonly Vector128<float> _minusA1 = -Vector128.Create(lane0.A1, lane1.A1, lane2.A1, lane3.A1);
    private readonly Vector128<float> _minusA2 = -Vector128.Create(lane0.A2, lane1.A2, lane2.A2, lane3.A2);
    private Vector128<float> _z1;
    private Vector128<float> _z2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector128<float> Process(Vector128<float> x)
    {
        // Multiply-adds keep the chain from one sample's state to the next short.
        var y = Vector128.MultiplyAddEstimate(_b0, x, _z1);
        _z1 = Vector128.MultiplyAddEstimate(_minusA1, y, Vector128.MultiplyAddEstimate(_b1, x, _z2));
        _z2 = Vector128.MultiplyAddEstimate(_minusA2, y, _b2 * x);
        return y;
    }

    public void EndBlock() => (_z1, _z2) = (Denormal.Flush(_z1), Denormal.Flush(_z2));

    public void Reset() => (_z1, _z2) = (Vector128<float>.Zero, Vector128<float>.Zero);
}
