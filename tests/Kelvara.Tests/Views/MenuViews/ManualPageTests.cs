/*
 * Checks the picture manuals: which screens lead to them, how their buttons step through the
 * pictures, and how a page is laid out. The constructor swaps the calibration manual's screenshots
 * for four named pictures before anything opens that manual, so tests can tell pages apart by
 * name. The app starts in the calibration wizard, whose question mark opens that manual; the other
 * manuals are reached by setting the menu state first. Tap clicks a label and runs frames, after
 * which Picture reads the page from the draw log.
 */
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Tests.Views.MenuViews;

public sealed class ManualPageTests : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960, keepCalibrationWizard: true);
    /// <summary>
    /// A quarter as wide as they are high, so on this screen the height limits the size and the
    /// pictures need centring across the width.
    /// </summary>
    private readonly RgbaImage[] _pictures = [.. Enumerable.Range(0, 4).Select(static i => new RgbaImage(100, 400, $"picture {i}"))];

    public ManualPageTests()
    {
        _app.Main.Textures.ManualCalibrateScreenshots = _pictures;
        _app.Run(0.2);
    }

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;

    [Fact]
    public void The_question_mark_beside_the_calibration_opens_its_manual_and_the_last_Got_it_returns()
    {
        Assert.IsType<CalibrateIntroductionState>(Menu.CurrentMenuState);
        Tap(ManualButton.TEXT);
        Assert.IsType<ManualCalibrationMenuState>(Menu.CurrentMenuState);

        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The name is read before the tap, because the tap after the fourth picture leaves the
            // manual.
            shown.Add(Picture().Name);
            Tap("Got it!");
        }

        Assert.Equal(["picture 0", "picture 1", "picture 2", "picture 3"], shown);
        Assert.IsType<CalibrateIntroductionState>(Menu.CurrentMenuState);
        Assert.True(Menu.IsMenuExpanded);
    }

    [Fact]
    public void The_session_screen_has_a_question_mark_that_opens_the_sessions_manual()
    {
        Menu.CurrentMenuState = new SessionRecordingMenuState();
        _app.Run(0.2);
        Tap(ManualButton.TEXT);
        Assert.IsType<ManualSessionsMenuState>(Menu.CurrentMenuState);
        // This manual keeps the app's own screenshots, so they are passed to Picture and compared
        // by reference.
        Assert.Same(_app.Main.Textures.ManualSessionsScreenshots[0], Picture(_app.Main.Textures.ManualSessionsScreenshots));
    }

    [Fact]
    public void How_to_loop_in_the_main_menu_opens_the_getting_started_manual()
    {
        Menu.CurrentMenuState = new MainMenuState(Menu);
        _app.Run(0.2);
        Tap(MainMenuState.HELP_TEXT);
        Assert.IsType<ManualGettingStartedPart2MenuState>(Menu.CurrentMenuState);
        Assert.Same(_app.Main.Textures.ManualGetStartedPart2Screenshots[0], Picture(_app.Main.Textures.ManualGetStartedPart2Screenshots));
    }

    [Fact]
    public void Previous_does_nothing_on_the_first_picture_and_steps_back_after_it()
    {
        Tap(ManualButton.TEXT);
        Tap("Previous");
        Assert.Equal("picture 0", Picture().Name);
        Tap("Got it!");
        Tap("Got it!");
        // Two taps led from picture 0 to picture 2, so one step back is picture 1.
        Tap("Previous");
        Assert.Equal("picture 1", Picture().Name);
    }

    [Fact]
    public void A_tall_picture_is_centred_at_its_own_proportions_over_a_dot_per_picture()
    {
        Tap(ManualButton.TEXT);
        Tap("Got it!");
        var content = new Rect(0, Menu.HiddenMenuHeight, 540, 960 - Menu.HiddenMenuHeight);
        // The picture gets the upper nine tenths of the content area. Its width follows from 100 x
        // 400, a quarter of the height, and half a padding is taken off on every side.
        var height = content.Height * 0.9f;
        var width = 100 * height / 400;
        var p = _app.Main.RenderHelper.PaddingSize * 0.5f;
        Assert.Equal(new Rect(((540 - width) / 2) + p, content.Y + p, width - (2 * p), height - (2 * p)), PictureCall().Rect, RectComparer.Instance);

        var strip = content.Height * 0.1f;
        // The dots share the middle half of the width, 135 to 405, in four cells of 67.5. Half the
        // strip's height is at most 48 on a 960-pixel screen, so that is what sets the size here.
        var side = Math.Min(270f / 4, strip * 0.5f);
        // The border image may be used by other buttons too, so only those below the picture count
        // as dots.
        var rings = _app.Platform.Gui.DrawLog.Where(c => c.Image == _app.Main.Textures.ButtonBorder && c.Rect.Y > content.Y + height).Select(static c => c.Rect).ToArray();
        Assert.Equal(
            Enumerable.Range(0, 4).Select(i => new Rect(135 + (i * 67.5f) + ((67.5f - side) / 2), content.Y + height + ((strip - side) / 2), side, side)),
            rings,
            RectComparer.Instance);
        var filled = _app.Platform.Gui.DrawLog.Single(c => c.Image == _app.Main.Textures.RecordSessionButton && c.Rect.Y > content.Y + height);
        // One "Got it!" was tapped, so the filled dot lies on the second ring.
        Assert.Equal(rings[1], filled.Rect, RectComparer.Instance);
    }

    /// <summary>
    /// Single also makes sure that just one of the given pictures is on the screen.
    /// </summary>
    private DrawCall PictureCall(RgbaImage[]? pictures = null) => _app.Platform.Gui.DrawLog.Single(c => c.Image is { } image && (pictures ?? _pictures).Contains(image));

    private RgbaImage Picture(RgbaImage[]? pictures = null) => PictureCall(pictures).Image!;

    private void Tap(string label)
    {
        _app.Platform.ClickLabel(_app.Host, label);
        _app.Run(0.1);
    }
}
