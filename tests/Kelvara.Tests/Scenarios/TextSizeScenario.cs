using Kelvara.Platform.Gui;
using Kelvara.Platform.Gui.Text;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// Every text of every screen, set as the window's text renderer sets it: at 11 px at least however
/// small the window, and inside the control it belongs to.
/// </summary>
public sealed class TextSizeScenario : IDisposable
{
    private const int SMALLEST = 11;
    private readonly TrueTypeTextRenderer _text = TrueTypeTextRenderer.LoadDefault();

    public void Dispose() => _text.Dispose();

    [Theory]
    [MemberData(nameof(ScreenScenes.Screens), MemberType = typeof(ScreenScenes))]
    public void Every_text_is_eleven_pixels_at_least_and_fits_its_control(int width, int height, string scene)
    {
        using var app = new HeadlessApp(width, height);
        ScreenScenes.Show(app, scene);

        var faults = new List<string>();
        foreach (var call in app.Platform.Gui.DrawLog)
        {
            if (call.Kind is not (DrawKind.Text or DrawKind.TextField) || string.IsNullOrWhiteSpace(call.Text) || !Shown(call, width, height))
            {
                continue;
            }

            var layout = _text.FittedLayout(call.Text, call.Rect, call.Style);
            var size = FontSize(layout, call.Style);
            if (size < SMALLEST)
            {
                faults.Add($"\"{call.Text}\" at {size} px");
            }
            else if (layout.Width > call.Rect.Width + 1 || layout.Height > call.Rect.Height + 1)
            {
                faults.Add($"\"{call.Text}\" {layout.Width:F0} x {layout.Height:F0} in {call.Rect.Width:F0} x {call.Rect.Height:F0}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The size the renderer settled on: the layout's line height over the style's at its own size.
    private int FontSize(TextLayout layout, LabelStyle style)
    {
        var own = _text.Layout("Ag", style.FontSize, style.Bold, float.PositiveInfinity).LineHeight;
        return (int)MathF.Round(style.FontSize * layout.LineHeight / own);
    }

    // On the page slid off beside the one shown, a text is not seen.
    private static bool Shown(DrawCall call, int width, int height)
    {
        var c = call.ScreenRect.Center;
        return c.X >= 0 && c.X < width && c.Y >= 0 && c.Y < height;
    }
}
