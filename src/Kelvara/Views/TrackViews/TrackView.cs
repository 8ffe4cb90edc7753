using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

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

        if (string.IsNullOrEmpty(Message))
        {
            return;
        }

        // A hint over a live waveform gets a band that dims it, and full-strength text.
        var style = Gui.LabelStyle;
        var overWaveform = _currentTrackState is RecordingTrackState or StoppingRecordingTrackState;
        if (overWaveform)
        {
            var band = Math.Min(_renderRect.Height, 1.8f * style.FontSize);
            Gui.DrawTexture(_renderRect with { Y = _renderRect.Center.Y - (band * 0.5f), Height = band }, _textures.BlackTransparentPixel);
        }

        Gui.LabelStyle = style with { TextColor = overWaveform ? Palette.Foreground : Palette.Hint };
        Gui.Label(_renderRect, Message);
        Gui.LabelStyle = style;
    }
}
