using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views.TrackViews;

/// <summary>A playing track: its waveform and play position.</summary>
public sealed class NormalTrackState : SuperWaveformTrackState
{
    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
        => RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
}
