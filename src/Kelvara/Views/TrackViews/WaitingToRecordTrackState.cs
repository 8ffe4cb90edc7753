using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>An overdub armed for the start of the next loop; a tap cancels it.</summary>
public sealed class WaitingToRecordTrackState : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        PositionMarker.Draw(renderHelper, textures.NormalPositionIndicator, loopController.GetPositionInLoopRelativeToWidth(renderRect.Width), renderRect);

        // No exception for this strip: while the quit dialog shows, it alone answers a click.
        if (renderHelper.RenderButton(renderRect, "").CurrentState == ButtonState.CLICKED)
        {
            mainController.CancelRecording(track);
        }
    }
}
