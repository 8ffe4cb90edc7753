namespace Kelvara.Core;

/// <summary>
/// A rotary knob turned by dragging: a drag of <see cref="SWEEP_IN_DIAL_SIZES"/> times the dial's
/// drawn size sweeps the whole range, so the feel stays the same at any window size. The wheel
/// turns it in fine steps and a double click puts it back to its default.
/// </summary>
public sealed class SliderButton
{
    /// <summary>How many dial sizes of finger movement sweep the range.</summary>
    public const float SWEEP_IN_DIAL_SIZES = 3f;

    /// <summary>How long the value caption stays after the knob was last turned.</summary>
    public const double CAPTION_SECONDS = 1.5;

    private const float MIN_ANGLE = 50f;
    private const float ANGLE_RANGE = 260f;

    private readonly float _initialValue;
    private float _value;
    private float _captionValue = float.NaN;
    private string _captionText = "";
    private float _wheelRemainder;

    public SliderButton(string text, float value, float min, float max)
    {
        Text = text;
        Min = min;
        Max = max;
        FingerId = -1;
        _value = value;
        _initialValue = value;
        DefaultValue = value;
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

    /// <summary>The dial's drawn size in pixels, from the last time it was drawn; it sets the drag's sensitivity.</summary>
    public float DialSize { get; set; } = 100;

    /// <summary>The value a double click puts back; the reverb's follows its preset.</summary>
    public float DefaultValue { get; set; }

    /// <summary>A value of 0 means nothing (a pitch of 0 would stop the loop): a wheel step onto it goes on to the next step.</summary>
    public bool SkipsZero { get; init; }

    /// <summary>One wheel notch; 0 leaves the wheel alone.</summary>
    public float FineStep { get; init; }

    /// <summary>Writes the value for the caption shown while the knob is turned; null shows none.</summary>
    public Func<float, string>? FormatValue { get; init; }

    /// <summary>The figure the caption shows, when the owner's differs from the knob's (a shift's travel); null for the value.</summary>
    public float? ShownValue { get; set; }

    /// <summary>Clock time the knob was last turned, or negative infinity.</summary>
    public double LastTurnedTime { get; set; } = double.NegativeInfinity;

    /// <summary>The caption's text, written anew only when its figure changed.</summary>
    public string CaptionText
    {
        get
        {
            var value = ShownValue ?? _value;
            if (FormatValue is { } format && value != _captionValue)
            {
                _captionValue = value;
                _captionText = format(value);
            }

            return _captionText;
        }
    }

    /// <summary>Moves the value by <paramref name="delta"/> pixels of finger movement, within the range.</summary>
    public void AddValue(float delta)
    {
        _value += (Max - Min) / (Math.Max(1, DialSize) * SWEEP_IN_DIAL_SIZES) * delta;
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

    /// <summary>
    /// Turns by wheel notches, landing on the grid of fine steps so that a value such as 0 is met
    /// exactly; a smooth wheel's fractions add up to whole steps. False when it did not move.
    /// </summary>
    public bool Step(float notches)
    {
        _wheelRemainder += notches;
        var steps = MathF.Truncate(_wheelRemainder);
        _wheelRemainder -= steps;
        if (FineStep <= 0 || steps == 0)
        {
            return false;
        }

        var old = _value;
        var step = MathF.Round(_value / FineStep) + steps;
        if (SkipsZero && step == 0)
        {
            step += MathF.Sign(steps);
        }

        SetValue(step * FineStep);
        return _value != old;
    }

    public void ResetValue() => SetValue(_initialValue);

    public void UpdateAngle() => Angle = MIN_ANGLE + (ANGLE_RANGE * (_value - Min) / (Max - Min));
}
