/*
 * Draws the waveform with the merge question over it and passes the answer to the main controller,
 * which either merges the dragged track or resets the request.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>The merge target after a drop: asks before merging.</summary>
public sealed class RequestMergeTrackState : SuperWaveformTrackState
{
    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
        // The dialog is drawn and read in the same call on every pass; any result other than yes
        // or no leaves the request open.
        switch (ConfirmationDialog.Render(renderHelper, textures, renderRect, "Are you sure you want to merge?"))
        {
            case ConfirmationAnswer.YES:
                mainController.MergeDraggingTrack();
                break;
            case ConfirmationAnswer.NO:
                mainController.ResetRequestMergeDraggingTrack();
                break;
        }
    }
}
