/*
 * Keeps drawing the live waveform and a position marker while the recording runs on, and registers
 * no button, so a tap here triggers nothing.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>An unlimited overdub running on to the end of the current bar; it ignores touches.</summary>
public sealed class StoppingRecordingTrackState(AudioRecorder audioRecorder) : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var gui = renderHelper.Gui;
        // Without a live image only the marker is drawn.
        if (audioRecorder.GetLiveWaveformTexture((int)renderRect.Width, (int)renderRect.Height) is { } live)
        {
            gui.DrawTexture(renderRect, live);
        }

        // The marker follows the metronome, not the position in the loop.
        PositionMarker.Draw(renderHelper, textures.RecordingPositionIndicator, loopController.Metronome.GetPositionRelativeToWidth(renderRect.Width), renderRect);
    }
}
