using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>An empty track while another is dragged: nothing can be dropped here.</summary>
public sealed class EmptyMergeTrackState : ITrackState
{
    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        if (renderHelper.RenderButton(renderRect, "").CurrentState == ButtonState.DOWN)
        {
            renderHelper.Gui.DrawTexture(renderRect, textures.ErrorPixel);
        }
    }
}
