/*
 * Glides a gain linearly to a target: MoveTo fixes the step, each Next call advances one sample,
 * and Snap jumps without a ramp.
 */
namespace Kelvara.Platform.Reverb;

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
        // Repeating the target lets a running ramp finish instead of restarting its full length.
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

    public float Next()
    {
        if (_remaining == 0)
        {
            return Value;
        }
        // The last step assigns Target itself, so rounding in the summed steps cannot leave an
        // offset.
        Value = --_remaining == 0 ? Target : Value + _step;
        return Value;
    }
}
