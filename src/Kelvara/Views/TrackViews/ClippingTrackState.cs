using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views.TrackViews;

/// <summary>The first free recording being trimmed: the part between the two handles is kept.</summary>
public sealed class ClippingTrackState : SuperWaveformTrackState
{
    public float StartClippingTimesample { get; set; }
    public float EndClippingTimesample { get; set; }

    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
        => RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
}
