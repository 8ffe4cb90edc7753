/*
 * Starts a recording on a tap and, when there is timing to follow, draws a play marker over the
 * empty strip.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>A track without audio: a tap records into it.</summary>
public sealed class EmptyTrackState : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        // EndEditingOnTap is asked only on a click, and when it returns true that tap is used up
        // and starts no recording.
        if (renderHelper.RenderButton(renderRect, "").CurrentState == ButtonState.CLICKED && !mainController.EndEditingOnTap())
        {
            mainController.StartRecording(track);
        }

        if (!loopController.Metronome.IsMuted || !loopController.IsEmpty)
        {
            var w = renderRect.Width;
            // An unlimited loop count takes the marker from the metronome, a limited one from the
            // position in the loop.
            var p = loopController.IsInfinitiveLoopCount
                ? loopController.Metronome.GetPositionRelativeToWidth(w)
                : loopController.GetPositionInLoopRelativeToWidth(w);
            PositionMarker.Draw(renderHelper, textures.TransparentPositionIndicator, p, renderRect);
        }
    }
}
