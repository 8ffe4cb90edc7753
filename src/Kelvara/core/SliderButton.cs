/*
 * Holds a value between Min and Max that deltas move, with an angle derived from it; AddValue
 * clamps the one and refreshes the other.
 */
namespace Kelvara.Core;

public sealed class SliderButton
{
    private readonly float _stepPerDelta;
    private readonly float _initialValue;

    public SliderButton(string text, float value, float min, float max, int screenWidth)
    {
        Text = text;
        Min = min;
        Max = max;
        // A delta of half the screen width spans the range: 0 to 10 at width 1000 gives 0.02 per
        // unit.
        _stepPerDelta = (max - min) / (screenWidth * 0.5f);
        Value = _initialValue = value;
        // A zero delta clamps the starting value and sets Angle.
        AddValue(0);
    }

    public int FingerId { get; set; } = -1;
    public bool DidValueChange { get; set; }
    public float Value { get; private set; }
    public float Angle { get; private set; }
    public float Min { get; }
    public float Max { get; }
    public string Text { get; }
    public bool IsContinuesSliderButton { get; set; }

    public void AddValue(float delta)
    {
        Value = Math.Max(Min, Math.Min(Max, Value + (_stepPerDelta * delta)));
        UpdateAngle();
    }

    public void SetValue(float value) => AddValue(-(Value - value) / _stepPerDelta);

    public void ResetValue() => SetValue(_initialValue);

    /// <summary>
    /// Min gives 50, Max 310, the midpoint 180.
    /// </summary>
    public void UpdateAngle() => Angle = 50 + (260 * (Value - Min) / (Max - Min));
}
