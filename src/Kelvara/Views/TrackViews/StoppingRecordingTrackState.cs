using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views.TrackViews;

/// <summary>An unlimited overdub running on to the end of the current bar; it ignores touches.</summary>
public sealed class StoppingRecordingTrackState(AudioRecorder audioRecorder) : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var gui = renderHelper.Gui;
        if (audioRecorder.GetLiveWaveformTexture((int)renderRect.Width, (int)renderRect.Height) is { } live)
        {
            gui.DrawTexture(renderRect, live);
        }

        var p = loopController.Metronome.GetPositionRelativeToWidth(renderRect.Width);
        var marker = 2 * renderHelper.PaddingSize;
        gui.DrawTexture(new Rect(p - marker, renderRect.Y, marker, renderRect.Height), textures.RecordingPositionIndicator);
    }
}
