using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>The base of states that show the track's waveform.</summary>
public abstract class SuperWaveformTrackState : ITrackState
{
    public abstract void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect);

    /// <summary>A quiet track's waveform is faint, a muted one almost invisible but never fully.</summary>
    protected static void RenderWaveform(RenderHelper renderHelper, Rect rect, Track track)
    {
        var gui = renderHelper.Gui;
        var image = track.GetWaveFormTexture((int)rect.Width, (int)rect.Height);
        var tint = gui.Color;
        gui.Color = new ColorF(1, 1, 1, Math.Max(0.025f, track.Volume));
        gui.DrawTexture(rect, image);
        gui.Color = tint;
    }

    protected static void RenderWaveformWithPosition(Rect rect, Track track, RenderHelper renderHelper, TextureHolder textures)
    {
        RenderWaveform(renderHelper, rect, track);
        PositionMarker.Draw(renderHelper, textures.NormalPositionIndicator, track.GetCurrentPositionRelativeToWidth((int)rect.Width), rect);
    }
}
