/*
 * Shows the recorder's live waveform as one large button whose click finishes the recording, then
 * overlays a position marker if the loop controller says timing guides the recording.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>A track recording from the microphone: the live waveform; a tap finishes it.</summary>
public sealed class RecordingTrackState(AudioRecorder audioRecorder) : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var live = audioRecorder.GetLiveWaveformTexture((int)renderRect.Width, (int)renderRect.Height);
        // The recorder may have no image yet; a plain button then takes its place, so a tap can
        // still finish the recording.
        var touch = live is null ? renderHelper.RenderButton(renderRect, "") : renderHelper.RenderButton(renderRect, live, 0);
        if (touch.CurrentState == ButtonState.CLICKED)
        {
            mainController.FinishRecording(track);
        }

        if (loopController.IsRecordingGuidedByTiming())
        {
            var gui = renderHelper.Gui;
            var tint = gui.Color;
            if (loopController.IsInfinitiveLoopCount)
            {
                // The marker is fainter when the loop count is unlimited; the saved tint is put
                // back afterwards so later drawing keeps its colour.
                gui.Color = tint with { A = 0.3f };
            }

            PositionMarker.Draw(renderHelper, textures.RecordingPositionIndicator, loopController.GetPositionInLoopRelativeToWidth(renderRect.Width), renderRect);
            gui.Color = tint;
        }
    }
}
