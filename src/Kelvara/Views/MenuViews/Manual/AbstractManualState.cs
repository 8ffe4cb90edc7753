using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>
/// A short series of pictures of the application's own screens, one at a time, with "Previous",
/// "Got it!" and a dot per picture. It always opens on its first picture.
/// </summary>
public abstract class AbstractManualState : IMenuState
{
    private int _currentScreenshotIndex;

    public abstract void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures);

    /// <summary>The page the last "Got it!" turns to, or null to go back to where the manual was opened.</summary>
    protected virtual AbstractManualState? NextPage => null;

    /// <summary>The picture area: 0.9 of the height, the picture's proportions, centred at the top.</summary>
    public static Rect GetScreenshotRect(Rect rect, RgbaImage screenshot)
    {
        var height = 0.9f * rect.Height;
        var width = screenshot.Width * (height / screenshot.Height);
        return new Rect(rect.X + ((rect.Width - width) / 2), rect.Y, width, height);
    }

    /// <summary>One slot per picture; each dot a centred square, at most half the strip's height.</summary>
    public static Rect[] GetDotRects(Rect middle, int screenshotCount)
    {
        var slot = middle.Width / screenshotCount;
        var side = Math.Min(slot, middle.Height * 0.5f);
        return [.. Enumerable.Range(0, screenshotCount).Select(i => new Rect(middle.X + (i * slot) + ((slot - side) / 2), middle.Y + ((middle.Height - side) / 2), side, side))];
    }

    protected void RenderManual(MenuView menuView, Rect rect, RgbaImage[] screenshots, RenderHelper renderHelper, TextureHolder textures)
    {
        var screenshot = screenshots[_currentScreenshotIndex];
        RenderScreenshots(GetScreenshotRect(rect, screenshot), screenshot, renderHelper, textures);

        var strip = new Rect(rect.X, rect.Y + (0.9f * rect.Height), rect.Width, 0.1f * rect.Height);
        var quarter = strip.Width / 4;
        RenderPreviousButton(strip with { Width = quarter }, renderHelper, textures);
        RenderScreenshotPositionIndicator(strip with { X = strip.X + quarter, Width = 2 * quarter }, renderHelper, textures, screenshots.Length, _currentScreenshotIndex);
        RenderGotItButton(menuView, strip with { X = strip.X + (3 * quarter), Width = quarter }, renderHelper, textures, screenshots.Length);
    }

    protected static void RenderScreenshots(Rect rect, RgbaImage currentScreenshot, RenderHelper renderHelper, TextureHolder textures)
    {
        renderHelper.RenderPaddedTexture(rect, textures.BlueTransparentPixel, 0);
        renderHelper.RenderPaddedTexture(rect, currentScreenshot, renderHelper.PaddingSize * 0.5f);
    }

    protected static void RenderScreenshotPositionIndicator(Rect rect, RenderHelper renderHelper, TextureHolder textures, int screenshotCount, int currentScreenshotIndex)
    {
        var gui = renderHelper.Gui;
        var dots = GetDotRects(rect, screenshotCount);
        for (var i = 0; i < dots.Length; i++)
        {
            if (i == currentScreenshotIndex)
            {
                gui.DrawTexture(dots[i], textures.RecordSessionButton);
            }

            gui.DrawTexture(dots[i], textures.ButtonBorder);
        }
    }

    protected void RenderPreviousButton(Rect rect, RenderHelper renderHelper, TextureHolder textures)
    {
        renderHelper.RenderPaddedTexture(rect, textures.ButtonBackground, 0);
        if (renderHelper.RenderButton(rect, "Previous").CurrentState == ButtonState.CLICKED && _currentScreenshotIndex > 0)
        {
            _currentScreenshotIndex--;
        }
    }

    protected void RenderGotItButton(MenuView menuView, Rect rect, RenderHelper renderHelper, TextureHolder textures, int screenshotCount)
    {
        renderHelper.RenderPaddedTexture(rect, textures.ButtonBackground, 0);
        if (renderHelper.RenderButton(rect, "Got it!").CurrentState != ButtonState.CLICKED)
        {
            return;
        }

        if (_currentScreenshotIndex < screenshotCount - 1)
        {
            _currentScreenshotIndex++;
        }
        else if (NextPage is { } next)
        {
            menuView.CurrentMenuState = next;
        }
        else
        {
            menuView.GoToPreviousState();
        }
    }
}
