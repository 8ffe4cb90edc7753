using System.Numerics;
using Kelvara.Platform.Gui;
using Xunit.Abstractions;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// Every text of every screen against what is drawn behind it: the theme's painted images (and the
/// waveforms) under the text's first glyphs, composited in drawing order with their tints, give the
/// background; the text's colour, tinted and blended by its alpha, must reach 4.5:1 on it (WCAG AA).
/// </summary>
public sealed class TextContrastScenario(ITestOutputHelper output)
{
    private const double AA = 4.5;

    [Theory]
    [MemberData(nameof(ScreenScenes.Screens), MemberType = typeof(ScreenScenes))]
    public void Every_text_reaches_four_and_a_half_to_one_against_what_is_behind_it(int width, int height, string scene)
    {
        using var app = new HeadlessApp(width, height);
        ScreenScenes.Show(app, scene);

        var log = app.Platform.Gui.DrawLog;
        var faults = new List<string>();
        for (var i = 0; i < log.Count; i++)
        {
            var call = log[i];
            if (call.Kind is not (DrawKind.Text or DrawKind.TextField) || string.IsNullOrWhiteSpace(call.Text))
            {
                continue;
            }

            // Unseen: on the page slid off beside the one shown.
            var point = InkPoint(call);
            if (point.X < 0 || point.X >= width || point.Y < 0 || point.Y >= height)
            {
                continue;
            }

            var behind = Background(log, i, point);
            var colour = call.Style.TextColor * call.Color;
            var text = Over(colour, behind);
            var ratio = Contrast(text, behind);
            output.WriteLine($"{ratio,6:F2}:1  \"{call.Text.ReplaceLineEndings(" ")}\"");
            if (ratio < AA)
            {
                faults.Add($"\"{call.Text}\" at {point}: {ratio:F2}:1");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The contrast of two opaque colours, by their relative luminance.</summary>
    public static double Contrast(Vector3 a, Vector3 b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0x767676, 0xFFFFFF, 4.54)]
    public void The_ratio_is_the_one_the_guideline_defines(uint foreground, uint background, double expected)
        => Assert.Equal(expected, Contrast(Rgb(foreground), Rgb(background)), 2);

    /// <summary>Where the text's first glyphs lie: a font size in from the side it is aligned to, or its middle.</summary>
    private static Vector2 InkPoint(DrawCall call)
    {
        var r = call.ScreenRect;
        var size = Math.Min(call.Style.FontSize, 0.5f * Math.Min(r.Width, r.Height));
        var (column, row) = ((int)call.Style.Alignment % 3, (int)call.Style.Alignment / 3);
        var x = column switch { 0 => r.X + size, 1 => r.Center.X, _ => r.XMax - size };
        var y = row switch { 0 => r.Y + (0.6f * size), 1 => r.Center.Y, _ => r.YMax - (0.6f * size) };
        return new Vector2(x, y);
    }

    private static Vector3 Background(IReadOnlyList<DrawCall> log, int before, Vector2 point)
    {
        var colour = Vector3.Zero;
        for (var j = 0; j < before; j++)
        {
            var call = log[j];
            if (call.Kind != DrawKind.Texture || call.Image is not { Width: > 0, Height: > 0 } image || !call.ScreenRect.Contains(point))
            {
                continue;
            }

            // A turned image (a knob) is read where the point lies in its own upright frame.
            var (r, p) = (call.ScreenRect, point);
            if (!call.Transform.IsIdentity && Matrix3x2.Invert(call.Transform, out var inverse))
            {
                (r, p) = (call.Rect, Vector2.Transform(point, inverse));
                if (!r.Contains(p))
                {
                    continue;
                }
            }

            var x = Math.Clamp((int)((p.X - r.X) / r.Width * image.Width), 0, image.Width - 1);
            var y = Math.Clamp((int)((p.Y - r.Y) / r.Height * image.Height), 0, image.Height - 1);
            var at = ((y * image.Width) + x) * 4;
            var pixel = new ColorF(image.Pixels[at] / 255f, image.Pixels[at + 1] / 255f, image.Pixels[at + 2] / 255f, image.Pixels[at + 3] / 255f) * call.Color;
            colour = Over(pixel, colour);
        }

        return colour;
    }

    private static Vector3 Over(ColorF top, Vector3 under) => (new Vector3(top.R, top.G, top.B) * top.A) + (under * (1 - top.A));

    private static double Luminance(Vector3 c) => (0.2126 * Linear(c.X)) + (0.7152 * Linear(c.Y)) + (0.0722 * Linear(c.Z));

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static Vector3 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
