/*
 * Checks the images that TextureHolder paints: names, sizes, colours, shapes and what replaces
 * missing sources. The PaintedTextures fixture is built once and shared by the tests, which only
 * read it; a test that needs other sources or an unpainted state makes its own TextureHolder.
 * Theories pass a property name, Image turns it into the picture by reflection, and helpers such
 * as Pixel, MaxAlpha, MeanColour and OpaqueBounds reduce the pixels to a number the test can
 * compare. Thresholds are used instead of exact pixels, so a picture may be redrawn as long as it
 * keeps its meaning.
 */
using System.Numerics;
using System.Reflection;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views;
using Kelvara.Views.Theme;

namespace Kelvara.Tests.Views;

public class TextureHolderTests(PaintedTextures painted) : IClassFixture<PaintedTextures>
{
    /// <summary>
    /// Found by reflection, so a new public RgbaImage property joins the tests without being listed
    /// here. The manual's pages hold several pictures each and are of another type, so the filter
    /// leaves them out.
    /// </summary>
    private static readonly PropertyInfo[] _roles = typeof(TextureHolder)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(p => p.PropertyType == typeof(RgbaImage))
        .ToArray();

    /// <summary>
    /// Kept by hand: each name must be a property of TextureHolder, because Image looks it up by
    /// that name. The names serve both the placeholder test and the test of square sizes.
    /// </summary>
    private static readonly string[] _icons =
    [
        "PlayButton", "StopButton", "TrackMute", "TrackUnmute", "ReplayIcon", "MuteAtEnd", "UnmuteAtEnd", "Trashcan",
        "ShareIcon", "FacebookLogo", "BackButton", "MenuButton",
        "Microphone", "NoMicrophone", "SilenceIcon", "NoHeadphoneIcon", "MaxVolumeIcon", "LoopIcon",
        "MergeButton", "FeedbackDialogButtonEmpty",
        "FeedbackDialogButtonFilled", "SliderButton", "SliderButtonBackground", "Metronome",
    ];

    public static TheoryData<string> Roles => new(_roles.Select(p => p.Name));

    public static TheoryData<string> Icons => new(_icons);

    [Theory]
    [MemberData(nameof(Roles))]
    public void Every_role_is_painted_named_after_itself_and_visible(string role)
    {
        var image = Image(role);

        Assert.Equal(role, image.Name);
        Assert.True(image.Width > 0 && image.Height > 0, $"{role} has no pixels");
        Assert.True(MaxAlpha(image) > 0.3f, $"{role} is blank");
    }

    [Fact]
    public void The_shipped_icon_font_is_found_and_used()
    {
        Assert.True(File.Exists(IconFont.DefaultPath), $"the icon font is missing from the output: {IconFont.DefaultPath}");
        // A font that cannot be found is reported in the log, so an empty log shows that no
        // placeholder was used in its place.
        Assert.Empty(painted.Log.Lines);
    }

    [Fact]
    public void Without_the_icon_font_every_icon_is_a_visible_placeholder_and_the_log_says_why()
    {
        var log = new MemoryLog();
        var holder = new TextureHolder();
        // The random part of the name ensures that no such font exists, and lets the log line be
        // recognised by its path.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");

        holder.UseSources(log, missing, ManualPictures.DefaultFolder);

        Assert.Contains(log.Lines, line => line.Contains(missing, StringComparison.Ordinal));
        Assert.All(_icons, role => Assert.True(MaxAlpha(Image(holder, role)) > 0.9f, $"{role} is blank"));
        // Compares the pixel contents with the picture made from the real font: visible pixels
        // alone would not show that a placeholder was drawn.
        Assert.NotEqual(painted.Holder.PlayButton.Pixels, holder.PlayButton.Pixels);
    }

    [Fact]
    public async Task Images_painted_ahead_while_the_main_thread_asks_for_them_are_painted_as_on_one_thread_and_kept_once()
    {
        // One delegate for each role, in the order of _roles, so that an index means the same role
        // in both arrays.
        var images = _roles.Select(static p => (Func<TextureHolder, RgbaImage>)(h => (RgbaImage)p.GetValue(h)!)).ToArray();

        // Two threads meet on the same image only now and then: several starts give each fault its chance.
        for (var start = 0; start < 6; start++)
        {
            // A new holder for each start: one that has already painted its images would leave
            // nothing for the threads to meet on.
            var holder = new TextureHolder();
            holder.UseSources(new MemoryLog());

            // The main thread asks from the other end, so that it meets the painters on the same images.
            var ahead = holder.PaintAhead(images);
            // The second Reverse reads its whole source first, so the images are asked for from
            // last to first and the results are then put back in the order of _roles. Without it
            // asked[i] would belong to another role.
            var asked = images.Reverse().Select(image => image(holder)).Reverse().ToArray();
            await ahead;

            Assert.All(_roles.Select((role, i) => (role.Name, i)), r =>
            {
                var kept = Image(holder, r.Name);
                // Reference equality, not equal pixels: if both threads had painted the image and
                // each kept its own, the contents would match but the objects would not.
                Assert.Same(asked[r.i], kept);
                Assert.True(Image(r.Name).Pixels.AsSpan().SequenceEqual(kept.Pixels), $"{r.Name} differs from the one painted on one thread");
            });
        }
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_are_square_and_large_enough_to_stay_sharp_when_stretched(string role)
    {
        var image = Image(role);

        Assert.Equal(image.Width, image.Height);
        Assert.InRange(image.Width, 128, 256);
    }

    /// <summary>Drawn into rectangles of their own shape: the page tabs tall, the session pills wide.</summary>
    [Theory]
    [InlineData("ShowLoopControlsButton", 0.5f)]
    [InlineData("ShowTimingControlsButton", 0.5f)]
    [InlineData("RecordSessionButton", 2.3f)]
    [InlineData("StopSessionRecordingButton", 2.3f)]
    public void Tabs_and_pills_are_painted_at_the_proportions_they_are_drawn_at(string role, float aspect)
    {
        var image = Image(role);

        // Both ratios are rounded to one decimal before they are compared, so a pill of 256 x 112,
        // a ratio of 2.286, passes as 2.3.
        Assert.Equal(aspect, image.Width / (float)image.Height, 1);
        Assert.InRange(Math.Max(image.Width, image.Height), 128, 256);
    }

    [Theory]
    [InlineData("ErrorPixel", "red")]
    [InlineData("RecordingPositionIndicator", "red")]
    [InlineData("RecordSessionButton", "red")]
    [InlineData("TrackUnmute", "red")]
    [InlineData("NoMicrophone", "red")]
    [InlineData("SuccessPixel", "green")]
    [InlineData("OrangeTransparentPixel", "orange")]
    [InlineData("BlueTransparentPixel", "blue")]
    [InlineData("BlackTransparentPixel", "black")]
    public void Marks_read_in_the_colour_their_meaning_needs(string role, string hue)
    {
        // The mean is weighted by alpha, so the transparent surroundings of a mark do not pull its
        // colour towards their own.
        var c = MeanColour(Image(role));

        // The weaker channels are limited relative to the strongest, which leaves the shade free:
        // a red of 0.9 allows green and blue up to 0.405. Black is the default case, so a misspelt
        // hue in the test data would be tested as black.
        var reads = hue switch
        {
            // Deep enough to carry white text at 4.5:1.
            "red" => c.X > 0.7f && c.Y < 0.45f * c.X && c.Z < 0.45f * c.X,
            "orange" => c.X > 0.8f && c.Y > 0.35f * c.X && c.Y < 0.75f * c.X && c.Z < 0.35f * c.X,
            "green" => c.Y > 0.6f && c.X < 0.6f * c.Y && c.Z < 0.75f * c.Y,
            "blue" => c.Z > 0.8f && c.X < 0.5f * c.Z && c.Y < 0.8f * c.Z,
            _ => Math.Max(c.X, Math.Max(c.Y, c.Z)) < 0.1f,
        };
        Assert.True(reads, $"{role} should read {hue} but is {c}");
    }

    [Theory]
    [InlineData("OrangeTransparentPixel")]
    [InlineData("BlueTransparentPixel")]
    [InlineData("BlackTransparentPixel")]
    [InlineData("ErrorPixel")]
    [InlineData("SuccessPixel")]
    public void One_colour_fills_are_small_and_translucent(string role)
    {
        var image = Image(role);

        Assert.True(image.Width * image.Height <= 16, $"{role} is {image.Width}x{image.Height}");
        Assert.InRange(MaxAlpha(image), 0.2f, 0.8f);
    }

    [Theory]
    [InlineData("NormalPositionIndicator", 0.9f)]
    [InlineData("RecordingPositionIndicator", 0.3f)]
    public void Position_markers_have_a_bright_opaque_core(string role, float minimumLuminance)
    {
        var image = Image(role);
        var core = Pixel(image, image.Width / 2, image.Height / 2);

        // An exact comparison works here because a stored 255 divided by 255 is exactly 1.
        Assert.Equal(1f, core.W);
        Assert.True(Math.Max(core.X, Math.Max(core.Y, core.Z)) > 0.95f, $"{role} core is {core}");
        // The limit depends on the marker because luminance weighs red lightly: pure red reaches
        // only 0.21, so 0.3 still asks a red core for some green or blue.
        Assert.True(Luminance(core) > minimumLuminance, $"{role} core is {core}");
    }

    [Fact]
    public void The_marker_of_an_empty_track_is_faint()
    {
        Assert.InRange(MaxAlpha(painted.Holder.TransparentPositionIndicator), 0.1f, 0.5f);
    }

    [Fact]
    public void At_angle_zero_the_knob_points_straight_down()
    {
        // The indicator's direction is found from the mean position of the knob's bright, opaque
        // pixels. Rows count downwards from the top, so pointing down means a large Y.
        var knob = painted.Holder.SliderButton;
        var indicator = Vector2.Zero;
        var count = 0;
        for (var y = 0; y < knob.Height; y++)
        {
            for (var x = 0; x < knob.Width; x++)
            {
                var p = Pixel(knob, x, y);
                if (p.W > 0.9f && Luminance(p) > 0.6f)
                {
                    // Half a pixel is added to take the pixel's centre; otherwise the mean would
                    // lie half a pixel too far left and up.
                    indicator += new Vector2(x + 0.5f, y + 0.5f);
                    count++;
                }
            }
        }

        // Must come before the division: with no bright pixel the mean would be 0/0, and the
        // failure would not say what is missing.
        Assert.True(count > 50, "the knob has a bright indicator");
        indicator /= count;
        Assert.InRange(indicator.X, (knob.Width * 0.5f) - 2, (knob.Width * 0.5f) + 2);
        Assert.True(indicator.Y > knob.Height * 0.6f, $"the indicator is at {indicator}");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(90, true)]
    [InlineData(270, true)]
    [InlineData(ControlPainter.SCALE_START_DEGREES, true)]
    [InlineData(ControlPainter.SCALE_START_DEGREES + ControlPainter.SCALE_SWEEP_DEGREES - 360, true)]
    [InlineData(180, false)]
    [InlineData(160, false)]
    [InlineData(200, false)]
    public void The_dial_scale_runs_from_seven_to_five_o_clock_open_at_the_bottom(float compassDegrees, bool onScale)
    {
        var dial = painted.Holder.SliderButtonBackground;
        var centre = new Vector2(dial.Width * 0.5f, dial.Height * 0.5f);

        // Walks outwards from the centre in steps of one pixel and stops at the first pixel that
        // is more than half opaque. Radii stay below half the width, which keeps the points inside
        // the square image. Radius 0 is the same pixel at every angle, so the dial's centre must
        // be clear for any angle to count as open.
        var covered = Enumerable.Range(0, dial.Width / 2).Any(r =>
        {
            var p = Shape.OnCircle(centre, r, compassDegrees);
            return Pixel(dial, (int)p.X, (int)p.Y).W > 0.5f;
        });

        Assert.Equal(onScale, covered);
    }

    [Fact]
    public void The_metronome_stick_is_an_upright_stick_centred_in_its_image()
    {
        var stick = painted.Holder.MetronomeStick;
        var (min, max) = OpaqueBounds(stick);

        // An image without opaque pixels fails here too: its bounds stay inverted, both
        // differences become minus infinity, and neither is greater than the other.
        Assert.True(max.Y - min.Y > 4 * (max.X - min.X), $"the stick spans {min}..{max}");
        Assert.InRange((min.X + max.X) * 0.5f, (stick.Width * 0.5f) - 1.5f, (stick.Width * 0.5f) + 1.5f);
    }

    [Fact]
    public void Each_manual_page_has_portrait_pictures_of_the_application()
    {
        var pages = new[] { painted.Holder.ManualCalibrateScreenshots, painted.Holder.ManualGetStartedPart2Screenshots, painted.Holder.ManualSessionsScreenshots };

        Assert.All(pages, page => Assert.All(page, picture =>
        {
            Assert.True(picture.Height > 1.5f * picture.Width, $"{picture.Name} is {picture.Width}x{picture.Height}");
            Assert.True(MaxAlpha(picture) > 0.9f, $"{picture.Name} is blank");
        }));
        Assert.Equal([4, 4, 2], pages.Select(static p => p.Length));
        // Guards against two pages being filled from the same pictures, which the counts would not
        // reveal.
        Assert.NotEqual(pages[0][0].Pixels, pages[1][0].Pixels);
    }

    [Fact]
    public void Without_the_manual_pictures_each_page_shows_one_drawn_portrait_stand_in_and_the_log_says_why()
    {
        var log = new MemoryLog();
        var holder = new TextureHolder();
        var missing = Path.Combine(Path.GetTempPath(), "no-manual-" + Guid.NewGuid().ToString("N"));

        holder.UseSources(log, IconFont.DefaultPath, missing);

        var pages = new[] { holder.ManualCalibrateScreenshots, holder.ManualGetStartedPart2Screenshots, holder.ManualSessionsScreenshots };
        Assert.All(pages, page =>
        {
            var picture = Assert.Single(page);
            Assert.True(picture.Height > 1.5f * picture.Width, $"{picture.Name} is {picture.Width}x{picture.Height}");
            Assert.True(MaxAlpha(picture) > 0.9f, $"{picture.Name} is blank");
        });
        // Exactly three lines may name the missing folder, as many as the pages that were read.
        Assert.Equal(3, log.Lines.Count(line => line.Contains(missing, StringComparison.Ordinal)));
    }

    private RgbaImage Image(string role) => Image(painted.Holder, role);

    /// <summary>
    /// A name that is no public property gives null and ends in an exception rather than a failed
    /// assertion, so a renamed property must be renamed in the test data too.
    /// </summary>
    private static RgbaImage Image(TextureHolder holder, string role) => (RgbaImage)typeof(TextureHolder).GetProperty(role)!.GetValue(holder)!;

    /// <summary>
    /// Four bytes a pixel, row after row, scaled to 0..1. In an image 10 wide, pixel (3, 2) is
    /// number 23 and starts at byte 92.
    /// </summary>
    private static Vector4 Pixel(RgbaImage image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return new Vector4(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) / 255f;
    }

    private static float MaxAlpha(RgbaImage image)
    {
        // Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4.
        var max = 0;
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            max = Math.Max(max, image.Pixels[i]);
        }

        return max / 255f;
    }

    /// <summary>The coverage-weighted colour of the image.</summary>
    private static Vector4 MeanColour(RgbaImage image)
    {
        var sum = Vector4.Zero;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = Pixel(image, x, y);
                sum += new Vector4(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W);
            }
        }

        // W has summed the alphas, so this gives the weighted mean and sets W to 1. An opaque red
        // and a fully transparent white pixel average to pure red. A wholly transparent image
        // gives NaN, which fails every hue's comparison.
        return sum / sum.W;
    }

    /// <summary>
    /// The Rec. 709 weights, applied to the stored values as they are. They add up to 1, so white
    /// gives 1.
    /// </summary>
    private static float Luminance(Vector4 p) => (0.2126f * p.X) + (0.7152f * p.Y) + (0.0722f * p.Z);

    private static (Vector2 Min, Vector2 Max) OpaqueBounds(RgbaImage image)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (Pixel(image, x, y).W > 0.5f)
                {
                    min = Vector2.Min(min, new Vector2(x, y));
                    // The upper corner is exclusive, so max - min is the size in pixels: a single
                    // opaque pixel at (3, 5) gives (3, 5) to (4, 6).
                    max = Vector2.Max(max, new Vector2(x + 1, y + 1));
                }
            }
        }

        return (min, max);
    }
}
