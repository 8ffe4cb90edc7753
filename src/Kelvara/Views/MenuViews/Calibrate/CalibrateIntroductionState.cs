/*
 * Draws the explanation in the top third with Continue below it, and on a click replaces itself
 * with CalibrateStartState, the screen that can start the recording.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Calibrate;

/// <summary>The wizard's first screen: why to calibrate, and "Continue".</summary>
public sealed class CalibrateIntroductionState : IMenuState
{
    public const string TEXT = "Before you start looping please calibrate your device. \n\n Without calibration your loops will not be in-sync.";

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var (w, h) = (renderRect.Width, renderRect.Height);
        // Inside the group, positions count from the corner of renderRect, which is why the
        // rectangles start at 0. EndGroup has to be reached on every path, so the click does not
        // return early.
        gui.BeginGroup(renderRect);
        gui.Label(new Rect(0, 0, w, 0.33f * h), TEXT);
        var button = new Rect(0, 0.33f * h, w, 0.125f * h);
        renderHelper.RenderPaddedTexture(button, textures.ButtonBackground, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(button, "Continue").CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new CalibrateStartState();
        }

        CalibrateHelpButton.Render(menuView, w, h, renderHelper, textures);
        gui.EndGroup();
    }
}
