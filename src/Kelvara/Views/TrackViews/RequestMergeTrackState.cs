using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views.TrackViews;

/// <summary>The merge target after a drop: asks before merging.</summary>
public sealed class RequestMergeTrackState : SuperWaveformTrackState
{
    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var gui = renderHelper.Gui;
        var (x, y, w, h) = (renderRect.X, renderRect.Y, renderRect.Width, renderRect.Height);
        var p = renderHelper.PaddingSize;
        RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
        gui.DrawTexture(renderRect, textures.LoopControlsBackground);
        gui.Label(new Rect(x, y, w, 0.4f * h), "Are you sure you want to merge?");

        var yes = new Rect(x, y + (0.4f * h), w / 2, 0.6f * h);
        var no = yes with { X = x + (w / 2) };
        renderHelper.RenderPaddedTexture(yes, textures.ButtonBackground, p);
        var yesTouch = renderHelper.RenderButton(yes, "Yes");
        renderHelper.RenderPaddedTexture(no, textures.ButtonBackground, p);
        var noTouch = renderHelper.RenderButton(no, "No");
        if (yesTouch.CurrentState == ButtonState.CLICKED)
        {
            mainController.MergeDraggingTrack();
        }
        else if (noTouch.CurrentState == ButtonState.CLICKED)
        {
            mainController.ResetRequestMergeDraggingTrack();
        }
    }
}
