/*
 * Tests the drawing and hit testing of buttons and slider knobs by calling the render helper
 * directly, without the app around it. The constructor binds the helper to a headless screen and
 * opens a GUI pass, and the tests draw into that pass. Touch places fingers in the helper's list
 * of current touches, which the render calls search. Results are read from the touch a call
 * returns, the state of the knob and the GUI's draw log.
 */
using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Views;

namespace Kelvara.Tests.Views;

public class RenderHelperTests
{
    /// <summary>
    /// A width of 1000 makes the padding unit 10. The height is needed to turn touch positions
    /// upside down.
    /// </summary>
    private const int WIDTH = 1000;
    private const int HEIGHT = 2000;

    private readonly HeadlessScreen _screen = new(WIDTH, HEIGHT);
    private readonly ImmediateGui _gui;
    private readonly RenderHelper _helper = new();
    private readonly ManualClock _clock = new();
    private readonly RgbaImage _image = new(4, 4, "image");
    private readonly RgbaImage _dial = new(4, 4, "dial");
    private readonly RgbaImage _knob = new(4, 4, "knob");

    /// <summary>
    /// Bind comes after the GUI exists and takes the padding unit from the screen's width at that
    /// moment. The pass stays open for the whole test.
    /// </summary>
    public RenderHelperTests()
    {
        _gui = new ImmediateGui(_screen, new HeadlessInput(_screen), _clock);
        _helper.Bind(_gui, _screen, _clock);
        _gui.BeginPass();
    }

    [Fact]
    public void The_padding_unit_is_a_hundredth_of_the_screen_width_when_bound_and_stays_until_the_layout_fits_it_again()
    {
        // Changing the width alone has no effect, because the unit is kept from Bind until
        // FitToScreen is called.
        _screen.Width = 2000;

        Assert.Equal(10f, _helper.PaddingSize);
    }

    /// <summary>Portrait screens keep a hundredth of their width; wider and squatter ones the width of the 9:16 screen their height allows.</summary>
    [Theory]
    [InlineData(1080, 1920, 10.8f)]
    [InlineData(540, 960, 5.4f)]
    [InlineData(1080, 2400, 10.8f)]
    [InlineData(1920, 1080, 6.075f)]
    [InlineData(360, 480, 2.7f)]
    public void The_padding_unit_is_that_of_the_tallest_portrait_screen_in_the_window(int width, int height, float unit)
    {
        _screen.Width = width;
        _screen.Height = height;

        // The unit is the smaller of the width and 9/16 of the height, divided by 100. For 1920 by
        // 1080 that is 607.5 / 100 = 6.075, and for 360 by 480 it is 270 / 100 = 2.7.
        _helper.FitToScreen(_screen);

        Assert.Equal(unit, _helper.PaddingSize, 3);
    }

    [Fact]
    public void A_padded_rect_shrinks_by_the_padding_on_every_side()
    {
        // The position moves by 5 and the size loses 5 on both sides: 80 - 10 = 70 and 40 - 10 =
        // 30.
        Assert.Equal(new Rect(15, 25, 70, 30), RenderHelper.GetPaddedRect(new Rect(10, 20, 80, 40), 5));
    }

    [Fact]
    public void The_first_touch_in_list_order_on_the_rect_answers_and_is_marked_used()
    {
        var outside = Touch(1, 500, 500);
        var first = Touch(2, 50, 50);
        var second = Touch(3, 60, 60);

        // The search goes through the list in order, passes over the touch outside and stops at
        // the first hit, so the third touch stays unmarked although it is on the rect too.
        var answer = _helper.GetIntersectingInputTouch(new Rect(0, 0, 100, 100));

        Assert.Same(first, answer);
        Assert.True(first.UsedThisFrame);
        Assert.False(second.UsedThisFrame || outside.UsedThisFrame);
    }

    [Fact]
    public void Touches_taken_by_a_knob_or_reserved_are_passed_over()
    {
        // All three touches lie on the same spot, so only the Processed flag and the reserved id
        // can decide which one is returned.
        Touch(1, 50, 50).Processed = true;
        Touch(2, 50, 50);
        var free = Touch(3, 50, 50);
        _helper.ReservedTouchFingerIds.Add(2);

        Assert.Same(free, _helper.GetIntersectingInputTouch(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void A_reserved_finger_directly_on_a_button_does_not_activate_it()
    {
        Touch(4, 50, 50);
        _helper.ReservedTouchFingerIds.Add(4);

        Assert.Same(InputTouch.NullTouch, _helper.RenderButton(new Rect(0, 0, 100, 100), _image, 0));
    }

    [Fact]
    public void Disabled_buttons_still_draw_but_answer_the_null_touch_until_enabled_again_in_the_same_pass()
    {
        var touch = Touch(1, 50, 50);
        var rect = new Rect(0, 0, 100, 100);

        // The flag is read at each render call, so it can be switched in the middle of a pass and
        // applies just to the buttons drawn while it is set.
        _helper.AreButtonsDisabled = true;
        var disabledImage = _helper.RenderButton(rect, _image, 0);
        var disabledText = _helper.RenderButton(rect, "Save");
        _helper.AreButtonsDisabled = false;
        var enabled = _helper.RenderButton(rect, "Save");

        Assert.Same(InputTouch.NullTouch, disabledImage);
        Assert.Same(InputTouch.NullTouch, disabledText);
        Assert.Same(touch, enabled);
        Assert.Contains(_gui.DrawLog, c => c.Image == _image);
        Assert.Equal(2, _gui.DrawLog.Count(c => c.Text == "Save"));
    }

    [Fact]
    public void Overlapping_buttons_both_answer_to_the_same_touch()
    {
        var touch = Touch(1, 120, 120);

        var under = _helper.RenderButton(new Rect(0, 0, 200, 200), _image, 0);
        var over = _helper.RenderButton(new Rect(100, 100, 50, 50), "");

        // Being marked as used by the first button doesn't hide a touch from the second. Nothing
        // here puts one button in front of another, so callers that overlap them get both answers.
        Assert.Same(touch, under);
        Assert.Same(touch, over);
    }

    /// <summary>
    /// With a padding of 10 the rect from 100 to 200 answers from 110 up to 190. The near edge
    /// counts as inside (110 hits) and the far edge as outside (190 misses).
    /// </summary>
    [Theory]
    [InlineData(105, 150, false)]
    [InlineData(109.5f, 150, false)]
    [InlineData(110, 150, true)]
    [InlineData(189.5f, 150, true)]
    [InlineData(190, 150, false)]
    [InlineData(150, 105, false)]
    [InlineData(150, 195, false)]
    public void An_image_button_is_sensitive_only_inside_its_padding(float x, float y, bool hit)
    {
        Touch(1, x, y);

        var answer = _helper.RenderButton(new Rect(100, 100, 100, 100), _image, 10);

        Assert.Equal(hit, answer.Id == 1);
        Assert.Contains(_gui.DrawLog, c => c.Image == _image && c.Rect == new Rect(110, 110, 80, 80));
    }

    [Fact]
    public void A_touch_that_starts_on_one_button_and_lifts_over_another_clicks_the_second()
    {
        var touch = Touch(1, 50, 50);
        // Update takes y from the bottom of the screen, so HEIGHT - 50 is 50 from the top. The
        // touch lifts at (260, 60), inside the second rect, and only this last position counts.
        touch.Update(TouchPhase.Moved, new Vector2(250, HEIGHT - 50), HEIGHT);
        touch.Update(TouchPhase.Ended, new Vector2(260, HEIGHT - 60), HEIGHT);

        var first = _helper.RenderButton(new Rect(0, 0, 100, 100), "First");
        var second = _helper.RenderButton(new Rect(200, 0, 100, 100), "Second");

        Assert.Same(InputTouch.NullTouch, first);
        Assert.Same(touch, second);
        Assert.Equal(ButtonState.CLICKED, second.CurrentState);
    }

    [Fact]
    public void An_empty_text_button_draws_nothing_and_still_answers()
    {
        var touch = Touch(1, 10, 10);

        Assert.Same(touch, _helper.RenderButton(new Rect(0, 0, 20, 20), ""));
        // The hit area is logged even when nothing is visible, so an empty button can still be
        // found in the draw log.
        var call = Assert.Single(_gui.DrawLog);
        Assert.Equal((DrawKind.HitArea, new Rect(0, 0, 20, 20)), (call.Kind, call.ScreenRect));
    }

    [Fact]
    public void A_disabled_button_leaves_no_hit_area_and_a_turned_one_is_recorded_upright_where_it_turned_to()
    {
        _helper.AreButtonsDisabled = true;
        _helper.RenderButton(new Rect(0, 0, 20, 20), "");
        Assert.Empty(_gui.DrawLog);

        _helper.AreButtonsDisabled = false;
        _gui.RotateAroundPivot(90, new(0, 0));
        _helper.RenderButton(new Rect(10, 0, 20, 10), "");

        // The centre (20, 5) turned a quarter clockwise about the origin lies at (-5, 20).
        var area = Assert.Single(_gui.DrawLog).ScreenRect;
        // The size stays 20 by 10 around the turned centre, which puts the corner at (-5 - 10, 20
        // - 5) = (-15, 15).
        Assert.Equal(new Rect(-15, 15, 20, 10), area, RectComparer.Instance);
    }

    [Theory]
    [InlineData(200, 120, true)]
    [InlineData(200, 280, true)]
    [InlineData(280, 200, false)]
    public void A_button_under_a_rotated_transform_is_hit_tested_in_its_rotated_frame(float x, float y, bool hit)
    {
        // The touch is placed in screen coordinates and doesn't turn with the bar. Turned, the bar
        // covers x from 190 to 210 and y from 100 to 300, so (280, 200) would hit it only if the
        // rotation were ignored.
        Touch(1, x, y);

        // A wide bar centred on (200, 200), turned a quarter turn: it now stands upright.
        _gui.RotateAroundPivot(90, new Vector2(200, 200));
        var answer = _helper.GetIntersectingInputTouch(new Rect(100, 190, 200, 20));

        Assert.Equal(hit, answer.Id == 1);
    }

    [Fact]
    public void An_untouched_knob_follows_the_value_its_owner_expects()
    {
        // The knob starts at 1 but takes over the 0.25 passed in, and this does not count as a
        // change. Its angle runs from 50 degrees over a sweep of 260, so 0.25 gives 115.
        var knob = new SliderButton("Volume", 1, 0, 1);

        var changed = _helper.RenderSliderButton(new Rect(0, 0, 200, 200), knob, 0.25f, 0, _dial, _knob);

        Assert.False(changed);
        Assert.Equal(0.25f, knob.Value);
        Assert.Equal(50 + (260 * 0.25f), knob.Angle, 3);
    }

    [Fact]
    public void A_turned_knob_reports_its_change_once_and_keeps_its_value()
    {
        var knob = new SliderButton("Volume", 1, 0, 1);
        knob.AddValue(-100);
        // A pending change outranks the expected value: the first call passes 1, yet the knob
        // keeps its turned value, reports true and clears the flag. The owner then passes the
        // turned value back, and the second call has nothing to report.
        knob.DidValueChange = true;
        var turned = knob.Value;

        var first = _helper.RenderSliderButton(new Rect(0, 0, 200, 200), knob, 1f, 0, _dial, _knob);
        var valueAfterFirst = knob.Value;
        var second = _helper.RenderSliderButton(new Rect(0, 0, 200, 200), knob, turned, 0, _dial, _knob);

        Assert.True(first);
        Assert.Equal(turned, valueAfterFirst);
        Assert.False(second);
        Assert.False(knob.DidValueChange);
    }

    /// <summary>
    /// The centre of the knob is (100, 100). The point (3, 3) is inside the upright square, but it
    /// lies about 137 from the centre, close to an axis of the turned square, which reaches only
    /// 100 that way.
    /// </summary>
    [Theory]
    [InlineData(ButtonState.DOWN, 100, 100, true)]
    [InlineData(ButtonState.CLICKED, 100, 100, false)]
    [InlineData(ButtonState.DOWN, 300, 100, false)]
    [InlineData(ButtonState.DOWN, 3, 3, false)]
    public void A_finger_down_on_the_knob_takes_it(ButtonState state, float x, float y, bool takes)
    {
        // At its minimum the knob is turned by 50 degrees, so the corner of its square is off the knob.
        var knob = new SliderButton("BPM", 40, 40, 210);
        var touch = Touch(5, x, y);
        touch.CurrentState = state;

        _helper.RenderSliderButton(new Rect(0, 0, 200, 200), knob, 40, 0, _dial, _knob);

        Assert.Equal(takes, _helper.ChangingSliderButton == knob);
        // A FingerId of -1 means that no finger holds the knob.
        Assert.Equal(takes ? 5 : -1, knob.FingerId);
    }

    [Fact]
    public void A_knob_is_drawn_rotated_over_its_dial_and_leaves_the_transform_as_it_was()
    {
        var knob = new SliderButton("Pitch", 1, -1, 1);
        var before = _gui.Matrix;

        _helper.RenderSliderButton(new Rect(10, 10, 220, 220), knob, 1, 10, _dial, _knob);

        var dial = _gui.DrawLog.Single(c => c.Image == _dial);
        var drawnKnob = _gui.DrawLog.Single(c => c.Image == _knob);
        Assert.Equal(new Rect(20, 20, 200, 200), dial.Rect);
        Assert.Equal(dial.Rect, drawnKnob.Rect);
        // At the top of its range the knob stands at 50 + 260 = 310 degrees, so the rectangle
        // around it is wider than the 200 of the upright square.
        Assert.True(drawnKnob.ScreenRect.Width > 200, "the knob is drawn under its rotation");
        Assert.Equal(before, _gui.Matrix);
    }

    /// <summary>
    /// The caption is as wide as the shorter side and a quarter of the height tall, and ends one
    /// padding above the bottom edge. The font takes three quarters of the caption's height,
    /// rounded down. In the second row that is 120 / 4 = 30 tall, at 40 + 120 - 30 - 5 = 125, with
    /// 30 * 0.75 = 22.5 cut to 22.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200, 200, 10, 0, 140, 200, 50, 37)]
    [InlineData(50, 40, 300, 120, 5, 50, 125, 120, 30, 22)]
    [InlineData(0, 0, 90, 250, 0, 0, 188, 90, 62, 46)]
    public void The_caption_sits_under_the_knob_no_wider_than_its_shorter_side(
        float x, float y, float width, float height, float padding,
        float captionX, float captionY, float captionWidth, float captionHeight, int fontSize)
    {
        var knob = new SliderButton("Reverb", 0, -3000, 2000);
        var style = _gui.LabelStyle;

        _helper.RenderSliderButton(new Rect(x, y, width, height), knob, 0, padding, _dial, _knob);

        var caption = _gui.FindText("Reverb")!.Value;
        Assert.Equal(new Rect(captionX, captionY, captionWidth, captionHeight), caption.Rect);
        Assert.Equal(fontSize, caption.Style.FontSize);
        // The caption's font size is put back after drawing; only the word wrap stays switched on
        // in the shared label style.
        Assert.Equal(style with { WordWrap = true }, _gui.LabelStyle);
    }

    [Fact]
    public void Drawing_and_hit_testing_buttons_and_knobs_allocates_nothing()
    {
        // The knob and the touches are created before the measuring, so just the render calls and
        // the pass around them are counted. A closure, a new string or a LINQ query added to
        // RenderButton or RenderSliderButton would make this test fail.
        var knob = new SliderButton("Volume", 0.5f, 0, 1);
        Touch(1, 50, 50);
        Touch(2, 150, 450);
        void Pass()
        {
            _gui.BeginPass();
            for (var i = 0; i < 20; i++)
            {
                _helper.RenderButton(new Rect(i * 50, 0, 50, 100), _image, 5);
                _helper.RenderButton(new Rect(i * 50, 100, 50, 100), "Label");
            }

            _helper.RenderSliderButton(new Rect(100, 400, 200, 200), knob, 0.5f, 5, _dial, _knob);
            _gui.EndPass();
        }

        AllocationProbe.AssertNone(_ => Pass(), windows: 100, warmUps: 1);
    }

    private InputTouch Touch(int id, float x, float y)
    {
        // Tests give y from the top, as the rects do, while InputTouch expects it from the bottom:
        // 50 is passed as 1950. The order of the calls is the order in which the helper searches.
        var touch = new InputTouch(id, new Vector2(x, HEIGHT - y), HEIGHT);
        _helper.CurrentTouches.Add(touch);
        return touch;
    }
}
