/*
 * Draws the screen shown while a calibration run is under way, and watches for its end. Each pass
 * draws the play position and the two target marks, then asks the calibrate controller whether the
 * run goes on; once it does not, CalibrateAdjustState takes over. That screen draws its marks
 * through RenderTargetLines here, so both show them at the same places.
 */
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Calibrate;

/// <summary>While the clicks play: the play position runs across the band towards the red marks.</summary>
public sealed class CalibrateWaitState : IMenuState
{
    public const string TEXT = "Wait for the two clicks to play. When this is done you will be taken to the next step automatically.";

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var (w, h) = (renderRect.Width, renderRect.Height);
        var calibrateController = menuView.GetCalibrateController();
        gui.BeginGroup(renderRect);
        gui.Label(new Rect(0, 0, w, 0.33f * h), TEXT);
        var band = new Rect(0, 0.33f * h, w, 0.2f * h);
        // Without a source track the indicator stays at the left edge. The band starts at 0 in the
        // group, so the position serves as an x as it is.
        RenderAudioPlaying(band, calibrateController.CalibrateSourceTrack?.GetCurrentPositionRelativeToWidth((int)w) ?? 0, renderHelper, textures);
        RenderTargetLines(band, renderHelper, textures);
        gui.EndGroup();

        // Polled after drawing, so the pass that notices the end still shows this screen.
        if (!calibrateController.IsCalibrating)
        {
            menuView.CurrentMenuState = new CalibrateAdjustState();
        }
    }

    /// <summary>Where the clicks are played: at one and two seconds of the three-second clip, each mark centred on its click.</summary>
    public static void RenderTargetLines(Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var p = renderHelper.PaddingSize;
        foreach (var x in GetTargetLineCentres(band))
        {
            // Moved left by half the mark's width, so that its middle and not its edge lies on the
            // click.
            gui.DrawTexture(new Rect(x - (p / 2), band.Y, p, band.Height), textures.ErrorPixel);
        }
    }

    /// <summary>
    /// The band's width stands for the whole clip: a band 300 wide starting at 0 has its marks at
    /// 100 and 200.
    /// </summary>
    public static float[] GetTargetLineCentres(Rect band) => [band.X + (band.Width / 3), band.X + (band.Width * 2 / 3)];

    private static void RenderAudioPlaying(Rect band, int position, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        gui.DrawTexture(band, textures.PositionIndicatorBackground);
        gui.DrawTexture(new Rect(position, band.Y, renderHelper.PaddingSize, band.Height), textures.NormalPositionIndicator);
    }
}
