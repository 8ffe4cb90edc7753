using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>An overdub armed for the start of the next loop; a tap cancels it.</summary>
public sealed class WaitingToRecordTrackState : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        // This strip stays tappable while the rest of the screen is disabled.
        var wasDisabled = renderHelper.AreButtonsDisabled;
        renderHelper.AreButtonsDisabled = false;

        PositionMarker.Draw(renderHelper, textures.NormalPositionIndicator, loopController.GetPositionInLoopRelativeToWidth(renderRect.Width), renderRect);

        if (renderHelper.RenderButton(renderRect, "").CurrentState == ButtonState.CLICKED)
        {
            mainController.CancelRecording(track);
        }
        else if (wasDisabled)
        {
            renderHelper.AreButtonsDisabled = true;
        }
    }
}
