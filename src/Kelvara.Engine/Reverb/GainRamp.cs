namespace Kelvara.Engine.Reverb;

/// <summary>A gain that moves to its target in a straight line over a fixed number of samples.</summary>
internal struct GainRamp(int length)
{
    private readonly int _length = Math.Max(1, length);
    private float _step;
    private int _remaining;

    public float Value { get; private set; }

    public float Target { get; private set; }

    public readonly bool IsSettled => _remaining == 0;

    public void MoveTo(float target)
    {
        if (target == Target)
        {
            return;
        }
        Target = target;
        _remaining = _length;
        _step = (target - Value) / _length;
    }

    public void Snap(float value)
    {
        (Value, Target, _remaining) = (value, value, 0);
    }

    /// <summary>Multiplies the block by the gain, moving it on by the block's length.</summary>
    public void Apply(Span<float> block) => Apply(block, []);

    /// <summary>Multiplies two blocks of the same length by the same gains, moving it on once.</summary>
    public void Apply(Span<float> first, Span<float> second)
    {
        var i = 0;
        for (; i < first.Length && _remaining > 0; i++)
        {
            Value = --_remaining == 0 ? Target : Value + _step;
            first[i] *= Value;
            if (!second.IsEmpty)
            {
                second[i] *= Value;
            }
        }
        BlockMath.Scale(first[i..], Value);
        BlockMath.Scale(second.IsEmpty ? second : second[i..], Value);
    }
}
