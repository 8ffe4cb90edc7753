/*
 * Draws the waveform and asks the main controller on each pass whether the dragged track may merge
 * here. That one answer decides the merge icon, the colour under a held finger and whether a
 * release leads to the merge question.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>A track with audio while another is dragged: shows whether the dragged one can merge into it.</summary>
public sealed class MergeTrackState : SuperWaveformTrackState
{
    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
        var possible = mainController.CheckMergingTracks(track);
        var h = renderRect.Height;
        if (possible)
        {
            // A square as tall as the strip, centred: a strip 400 wide and 100 high puts it at x
            // 150.
            renderHelper.RenderPaddedTexture(new Rect((renderRect.Width - h) * 0.5f, renderRect.Y, h, h), textures.MergeButton, renderHelper.PaddingSize);
        }

        var touch = renderHelper.RenderButton(renderRect, "");
        if (touch.CurrentState == ButtonState.DOWN)
        {
            renderHelper.Gui.DrawTexture(renderRect, possible ? textures.SuccessPixel : textures.ErrorPixel);
        }
        else if (touch.CurrentState == ButtonState.CLICKED && possible)
        {
            // Only asks for permission; a release where merging is impossible does nothing.
            mainController.RequestMergePermissionFromUser(track);
        }
    }
}
