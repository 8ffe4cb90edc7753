using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>One strip in the column of tracks; what it shows depends on its current state.</summary>
public sealed class TrackView(MainController mainController, RenderHelper renderHelper, TextureHolder textures)
    : SuperView(renderHelper, textures)
{
    private ITrackState _currentTrackState = new EmptyTrackState();

    public ITrackState CurrentTrackState
    {
        get => _currentTrackState;
        set
        {
            _currentTrackState = value;
            mainController.UpdateTutorialMessages();
        }
    }

    /// <summary>A hint drawn faintly over the strip; empty when there is nothing to say.</summary>
    public string? Message { get; set; }

    public Rect RawRect => _rect;

    public void Render(LoopController loopController, Track track)
    {
        Gui.DrawTexture(_renderRect, _textures.TrackBackground);
        _currentTrackState.Render(mainController, loopController, _renderHelper, _textures, track, _renderRect);

        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { TextColor = style.TextColor with { A = 0.25f } };
        Gui.Label(_renderRect, Message ?? "");
        Gui.LabelStyle = style with { TextColor = style.TextColor with { A = 1 } };
    }
}
