namespace Kelvara.Core;

/// <summary>
/// A rotary knob turned by dragging: half the screen width of finger movement sweeps the whole range.
/// </summary>
public sealed class SliderButton
{
    private const float MIN_ANGLE = 50f;
    private const float ANGLE_RANGE = 260f;

    private readonly float _stepPerDelta;
    private readonly float _initialValue;
    private float _value;

    public SliderButton(string text, float value, float min, float max, int screenWidth)
    {
        Text = text;
        Min = min;
        Max = max;
        FingerId = -1;

        // A zero-width screen (a window reported before it is laid out) would make the step infinite.
        _stepPerDelta = (max - min) / (Math.Max(1, screenWidth) * 0.5f);
        _value = value;
        _initialValue = value;
        AddValue(0);
    }

    /// <summary>The finger turning the knob, or -1.</summary>
    public int FingerId { get; set; }

    /// <summary>The value changed since the knob was last drawn.</summary>
    public bool DidValueChange { get; set; }

    public float Value => _value;

    /// <summary>Rotation in degrees, clockwise on screen: 50 at <see cref="Min"/>, 310 at <see cref="Max"/>.</summary>
    public float Angle { get; set; }

    public float Min { get; set; }
    public float Max { get; set; }

    /// <summary>The caption under the knob.</summary>
    public string Text { get; set; }

    /// <summary>A spring-back knob: reports a change every frame while held, returns to its initial value on release.</summary>
    public bool IsContinuesSliderButton { get; set; }

    /// <summary>Moves the value by <paramref name="delta"/> pixels of finger movement, within the range.</summary>
    public void AddValue(float delta)
    {
        _value += _stepPerDelta * delta;
        if (_value > Max)
        {
            _value = Max;
        }

        if (_value < Min)
        {
            _value = Min;
        }

        UpdateAngle();
    }

    /// <summary>Moves to <paramref name="value"/>, clamped to the range.</summary>
    public void SetValue(float value)
    {
        // The same move as AddValue by the equivalent finger movement, without its rounding, so
        // that a knob following its model value lands on it exactly.
        _value = value;
        AddValue(0);
    }

    public void ResetValue() => SetValue(_initialValue);

    public void UpdateAngle() => Angle = MIN_ANGLE + (ANGLE_RANGE * (_value - Min) / (Max - Min));
}
