using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views.TrackViews;

/// <summary>An overdub armed for the start of the next loop, or a free recording being counted in; a tap cancels it.</summary>
public sealed class WaitingToRecordTrackState : ITrackState
{
    private readonly NumberText _beatsLeft = new("0");

    /// <summary>A free recording that starts after the count-in bar: the strip counts its beats down.</summary>
    public bool CountsIn { get; init; }

    public void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var metronome = loopController.Metronome;
        var position = CountsIn ? metronome.GetPositionRelativeToWidth(renderRect.Width) : loopController.GetPositionInLoopRelativeToWidth(renderRect.Width);
        PositionMarker.Draw(renderHelper, textures.NormalPositionIndicator, position, renderRect);
        if (CountsIn)
        {
            RenderBeatsLeft(renderHelper.Gui, renderRect, _beatsLeft.Of(metronome.BeatsLeftInBar));
        }

        // No exception for this strip: while the quit dialog shows, it alone answers a click.
        if (renderHelper.RenderButton(renderRect, "").CurrentState == ButtonState.CLICKED)
        {
            mainController.CancelRecording(track);
        }
    }

    // The beat that plays, counted down to 1, large at the strip's right end where the hint leaves room.
    private static void RenderBeatsLeft(IGui gui, Rect strip, string beats)
    {
        var style = gui.LabelStyle;
        var side = strip.Height;
        gui.LabelStyle = style with { FontSize = (int)(side * 0.6f), Bold = true, WordWrap = false, TextColor = Palette.Foreground };
        gui.Label(strip with { X = strip.XMax - (1.5f * side), Width = side }, beats);
        gui.LabelStyle = style;
    }
}
