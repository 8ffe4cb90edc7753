using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views.TrackViews;

/// <summary>A track chosen for editing: shown twice as tall as the others.</summary>
public sealed class SelectedTrackState(Track track) : SuperWaveformTrackState
{
    public Track Track { get; } = track;

    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
        => RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
}
