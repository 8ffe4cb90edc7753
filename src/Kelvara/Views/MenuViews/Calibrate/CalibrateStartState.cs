/*
 * Draws the first calibration screen: the instructions, three icons for preparing the device, a
 * start button and the help button. A click on start asks the menu view whether recording may
 * begin, starts the run on the calibrate controller, and moves on to CalibrateWaitState only if
 * the controller then reports that it is calibrating.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Calibrate;

/// <summary>How to prepare the device, and the button that plays and records the clicks.</summary>
public sealed class CalibrateStartState : IMenuState
{
    public const string TEXT = "To calibrate, your device will emit two loud clicks. During calibration, please make sure you have your volume on 100% and that no headphones are connected.";

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var (w, h) = (renderRect.Width, renderRect.Height);
        // Inside the group positions count from its own corner, hence the zeros below; EndGroup
        // must close it.
        gui.BeginGroup(renderRect);
        gui.Label(new Rect(0, 0, w, 0.27f * h), TEXT);
        RenderHelpIcons(new Rect(0, 0.27f * h, w, 0.2f * w), renderHelper, textures);
        // Icons and button are sized by the width, their start by the height. At 400 by 800 the
        // icons span 216 to 296 and the button 336 to 416.
        RenderStartCalibrateButton(menuView, new Rect(0, (0.27f * h) + (0.3f * w), w, 0.2f * w), renderHelper, textures);
        CalibrateHelpButton.Render(menuView, w, h, renderHelper, textures);
        gui.EndGroup();
    }

    /// <summary>Three squares as high as the row, with equal gaps around them.</summary>
    public static Rect[] GetHelpIconRects(Rect row)
    {
        var side = row.Height;
        // Four gaps share what three squares leave: a row 400 wide and 80 high gives gaps of 40
        // and squares at 40, 160 and 280. A row less than three times as wide as high would make
        // the gap negative and the squares overlap.
        var gap = (row.Width - (3 * side)) * 0.25f;
        return [.. Enumerable.Range(0, 3).Select(i => new Rect(row.X + ((i + 1) * gap) + (i * side), row.Y, side, side))];
    }

    private static void RenderHelpIcons(Rect row, RenderHelper renderHelper, TextureHolder textures)
    {
        var rects = GetHelpIconRects(row);
        renderHelper.RenderPaddedTexture(rects[0], textures.SilenceIcon, renderHelper.PaddingSize);
        renderHelper.RenderPaddedTexture(rects[1], textures.NoHeadphoneIcon, renderHelper.PaddingSize);
        renderHelper.RenderPaddedTexture(rects[2], textures.MaxVolumeIcon, renderHelper.PaddingSize);
    }

    private static void RenderStartCalibrateButton(MenuView menuView, Rect rect, RenderHelper renderHelper, TextureHolder textures)
    {
        renderHelper.RenderPaddedTexture(rect, textures.ButtonBackground, renderHelper.PaddingSize);
        // Only this button's run leads on: a check plays through the same track.
        var calibration = menuView.GetCalibrateController();
        if (renderHelper.RenderButton(rect, "Start calibrating").CurrentState == ButtonState.CLICKED && menuView.MayStartRecording())
        {
            calibration.StartCalibrating();
            // The wait screen leaves as soon as no calibration runs, so entering it after a start
            // that did not take would lead straight to the adjust screen.
            if (calibration.IsCalibrating)
            {
                menuView.CurrentMenuState = new CalibrateWaitState();
            }
        }
    }
}
