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

    /// <summary>The smallest text on the screen, in pixels, however small the window.</summary>
    public const int SMALLEST_TEXT = 11;

    private static readonly string[] _numbers = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public void Render(LoopController loopController, Track track)
    {
        Gui.DrawTexture(_renderRect, _textures.TrackBackground);
        _currentTrackState.Render(mainController, loopController, _renderHelper, _textures, track, _renderRect);
        RenderNumber(loopController.GetTracks().IndexOf(track), track.Colour);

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

    // The track's number, as its key and the undo buttons name it, on a plate in the strip's top left
    // corner; a coloured slot gets a plate and an edge in its colour, the number staying for whoever
    // cannot tell the colours apart.
    private void RenderNumber(int index, TrackColour colour)
    {
        if (index < 0 || index >= _numbers.Length)
        {
            return;
        }

        var size = Math.Max(SMALLEST_TEXT, 0.15f * _renderRect.Height);
        var inset = 0.5f * _renderHelper.PaddingSize;
        var plate = new Rect(_renderRect.X + inset, _renderRect.Y + inset, 1.4f * size, 1.25f * size);
        var text = Palette.Foreground;
        if (colour == TrackColour.NONE)
        {
            Gui.DrawTexture(plate, _textures.BlackTransparentPixel);
        }
        else
        {
            var tint = Gui.Color;
            Gui.Color = Palette.Track(colour);
            Gui.DrawTexture(_renderRect with { Width = Math.Max(2, 0.6f * _renderHelper.PaddingSize) }, _textures.ColourSwatch);
            Gui.DrawTexture(plate, _textures.ColourSwatch);
            Gui.Color = tint;
            text = Palette.BackgroundBottom;
        }

        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { FontSize = (int)size, Bold = true, WordWrap = false, Alignment = TextAnchor.MiddleCenter, TextColor = text };
        Gui.Label(plate, _numbers[index]);
        Gui.LabelStyle = style;
    }
}
