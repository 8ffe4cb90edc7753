/*
 * Checks the value arithmetic of a knob without drawing it or giving it input: a value is held
 * between min and max, and the angle follows it linearly from 50 at min to 310 at max. Each test
 * builds its own knob, moves it by pixels or sets it directly, then reads the result back. No
 * state is shared between tests.
 */
using Kelvara.Core;

namespace Kelvara.Tests.Core;

public class SliderButtonTests
{
    /// <summary>
    /// Angle is 50 + 260 × (value − min) / (max − min): 0 in −250..250 lies halfway, so 180. Values
    /// outside are clamped first, so 500 in 40..210 gives 210 and 310.
    /// </summary>
    [Theory]
    [InlineData(120, 40, 210, 120, 50 + (260 * 80 / 170f))]
    [InlineData(500, 40, 210, 210, 310)]
    [InlineData(-5, 0, 1, 0, 50)]
    [InlineData(1, -1, 1, 1, 310)]
    [InlineData(0, -250, 250, 0, 180)]
    [InlineData(-3000, -3000, 2000, -3000, 50)]
    public void A_new_knob_clamps_its_value_and_turns_to_match(float value, float min, float max, float expectedValue, float expectedAngle)
    {
        var knob = new SliderButton("Knob", value, min, max);

        Assert.Equal(expectedValue, knob.Value, 4);
        Assert.Equal(expectedAngle, knob.Angle, 3);
        Assert.Equal(-1, knob.FingerId);
        Assert.False(knob.DidValueChange);
        Assert.False(knob.IsContinuesSliderButton);
    }

    /// <summary>
    /// Change is pixels × range / (3 × DialSize): 150 × 170 / 540 ≈ 47.2. Starting from 100 leaves
    /// each case inside 40..210, so clamping can't hide a wrong factor.
    /// </summary>
    [Theory]
    [InlineData(1, 170 / 540f)]
    [InlineData(150, 150 * 170 / 540f)]
    [InlineData(-20, -20 * 170 / 540f)]
    public void Three_dial_sizes_of_movement_sweep_the_whole_range(float pixels, float expectedChange)
    {
        var knob = new SliderButton("BPM", 100, 40, 210) { DialSize = 180 };

        knob.AddValue(pixels);

        Assert.Equal(100 + expectedChange, knob.Value, 3);
    }

    [Theory]
    [InlineData(1000, 210, 310)]
    [InlineData(-1000, 40, 50)]
    public void Turning_past_an_end_stops_at_it(float pixels, float expectedValue, float expectedAngle)
    {
        var knob = new SliderButton("BPM", 100, 40, 210);

        knob.AddValue(pixels);

        Assert.Equal(expectedValue, knob.Value);
        Assert.Equal(expectedAngle, knob.Angle, 3);
    }

    [Fact]
    public void Set_value_lands_exactly_on_a_value_in_range_and_clamps_one_outside()
    {
        var knob = new SliderButton("Reverb", -1000, -3000, 2000);

        knob.SetValue(-1234.5f);
        var inRange = knob.Value;
        knob.SetValue(9999);

        Assert.Equal(-1234.5f, inRange);
        Assert.Equal(2000, knob.Value);
        Assert.Equal(310, knob.Angle, 3);
    }

    [Fact]
    public void Reset_returns_a_spring_back_knob_to_its_initial_value()
    {
        var knob = new SliderButton("Shift", 0, -250, 250) { IsContinuesSliderButton = true };
        knob.AddValue(300);

        knob.ResetValue();

        Assert.Equal(0, knob.Value);
        Assert.Equal(180, knob.Angle, 3);
    }

    [Fact]
    public void A_knob_drawn_at_no_size_still_has_a_number_for_a_value()
    {
        var knob = new SliderButton("Volume", 0.5f, 0, 1) { DialSize = 0 };

        // Dividing this movement by a dial of size 0 would be 0 / 0, which is NaN in float and
        // sticks to later sums.
        knob.AddValue(0);
        knob.SetValue(0.25f);

        Assert.Equal(0.25f, knob.Value);
    }
}
