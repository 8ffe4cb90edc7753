/*
 * Pins how the dials turn a number into a caption and how the mouse wheel moves them. The tests
 * build a knob directly, through the Dial helper or Dials.Tempo, so no app or screen runs. The
 * caption test sets ShownValue, while the wheel tests set and read Value.
 */
using Kelvara.Core;
using Kelvara.Views;

namespace Kelvara.Tests.Views;

public class DialValueTextTests
{
    [Theory]
    [InlineData("BPM", 120, "120 BPM")]
    [InlineData("BPM", 97.5f, "97.5 BPM")]
    [InlineData("Volume", 1, "0.0 dB")]
    [InlineData("Volume", 0.5f, "-6.0 dB")]
    [InlineData("Volume", 0, "-∞ dB")]
    [InlineData("Pitch", 1, "1.00x")]
    [InlineData("Pitch", 0.5f, "0.50x")]
    [InlineData("Pitch", -0.75f, "reverse 0.75x")]
    [InlineData("Pitch", -1, "reverse 1.00x")]
    [InlineData("Reverb", -1200, "-12.0 dB")]
    [InlineData("Reverb", 500, "+5.0 dB")]
    [InlineData("Reverb", 0, "0.0 dB")]
    [InlineData("Shift", 480, "+10.0 ms")]
    [InlineData("Shift", -48, "-1.0 ms")]
    public void A_dial_writes_its_value_in_the_unit_a_musician_reads(string dial, float value, string caption)
    {
        var knob = Dial(dial);

        knob.ShownValue = value;

        Assert.Equal(caption, knob.CaptionText);
    }

    [Theory]
    [InlineData("BPM", 120, 3, 121.5f)]
    // A pitch of 0 would stop the loop: the wheel steps past it into reverse.
    [InlineData("Pitch", 0.02f, -2, -0.01f)]
    [InlineData("Pitch", 0.013f, -1, -0.01f)]
    [InlineData("Pitch", 0.03f, -2, 0.01f)]
    [InlineData("Volume", 1, 5, 1)]
    [InlineData("Reverb", -1210, 1, -1150)]
    public void A_wheel_notch_is_one_fine_step_on_its_grid_within_the_range(string dial, float value, float notches, float expected)
    {
        var knob = Dial(dial);
        knob.SetValue(value);

        // Pitch moves in steps of 0.01: from 0.02 two notches down would land on 0, so the result
        // is -0.01. Reverb moves in steps of 50 on its grid: -1210 goes to -1150, not -1160.
        knob.Step(notches);

        Assert.Equal(expected, knob.Value, 4);
    }

    [Fact]
    public void A_smooth_wheel_s_fractions_add_up_to_a_step()
    {
        var knob = Dials.Tempo(120);

        Assert.False(knob.Step(0.4f));
        // The 0.4 kept from the first call and this 0.7 make 1.1 notches, which gives one step of
        // 0.5 BPM.
        Assert.True(knob.Step(0.7f));
        Assert.Equal(120.5f, knob.Value);
    }

    /// <summary>
    /// Shift falls to the default arm; at 48000 samples a second its 480 samples read as 10 ms.
    /// </summary>
    private static SliderButton Dial(string dial) => dial switch
    {
        "BPM" => Dials.Tempo(120),
        "Volume" => Dials.Volume(),
        "Pitch" => Dials.Pitch(),
        "Reverb" => Dials.ReverbLevel(0),
        _ => Dials.Shift(48000),
    };
}
