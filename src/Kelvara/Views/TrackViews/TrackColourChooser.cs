using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views.TrackViews;

/// <summary>
/// The selected track's colour: a swatch button in its row of controls that opens the palette in
/// that row's place (none, then the six colours, the track's own lit); a swatch chosen closes it.
/// </summary>
public sealed class TrackColourChooser
{
    public const string CAPTION = "Color";

    private static readonly TrackColour[] _colours = Enum.GetValues<TrackColour>();

    /// <summary>True while the palette takes the row.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The swatch button in a cell as tall as the row's dials, its caption under it as theirs.</summary>
    public void RenderButton(RenderHelper renderHelper, TextureHolder textures, Track track, Rect cell)
    {
        var side = 0.62f * cell.Height;
        var swatch = new Rect(cell.Center.X - (side * 0.5f), cell.Y + (0.05f * cell.Height), side, side);
        RenderSwatch(renderHelper, textures, track.Colour, swatch);
        renderHelper.RenderCaption(cell, 0, CAPTION);
        if (renderHelper.GetIntersectingInputTouch(cell).CurrentState == ButtonState.CLICKED)
        {
            IsOpen = true;
        }
    }

    /// <summary>The palette across the row, its swatches kept together at the row's start.</summary>
    public void RenderPalette(RenderHelper renderHelper, TextureHolder textures, Track track, Rect row)
    {
        var count = _colours.Length;
        var side = Math.Min(row.Height, row.Width / (count + ((count - 1) * 0.25f)));
        var gap = Math.Min(0.5f * side, (row.Width - (count * side)) / (count - 1));
        for (var i = 0; i < count; i++)
        {
            var cell = new Rect(row.X + (i * (side + gap)), row.Y + ((row.Height - side) * 0.5f), side, side);
            var colour = _colours[i];
            if (colour == track.Colour)
            {
                renderHelper.Gui.DrawTexture(cell, textures.LitSquare);
            }

            RenderSwatch(renderHelper, textures, colour, RenderHelper.GetPaddedRect(cell, 0.16f * side));
            if (renderHelper.GetIntersectingInputTouch(cell).CurrentState == ButtonState.CLICKED)
            {
                track.Colour = colour;
                IsOpen = false;
            }
        }
    }

    // None is an empty frame: the track keeps the theme's look.
    private static void RenderSwatch(RenderHelper renderHelper, TextureHolder textures, TrackColour colour, Rect swatch)
    {
        var gui = renderHelper.Gui;
        if (colour == TrackColour.NONE)
        {
            gui.DrawTexture(swatch, textures.ButtonBorder);
            return;
        }

        var tint = gui.Color;
        gui.Color = Palette.Track(colour);
        gui.DrawTexture(swatch, textures.ColourSwatch);
        gui.Color = tint;
    }
}
