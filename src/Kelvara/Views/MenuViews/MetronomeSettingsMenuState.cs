/*
 * Draws the metronome's settings as four bands stacked down the rectangle it is given, and handles
 * taps while drawing, since each button reports its click from the call that renders it. The role
 * picked in the top band decides whether the sound list below reads and writes the beat or the
 * accent sound. That choice and the volume slider are held here between passes, while sounds,
 * count-in, mute and volume are read from the menu view and written back through it, so the screen
 * follows the metronome's own state.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>The settings tab for the metronome: its beat and accent sounds, the count-in, its mute and the click's own volume.</summary>
public sealed class MetronomeSettingsMenuState : AbstractSettingsMenuState
{
    /// <summary>The count-in switch's text.</summary>
    public const string COUNT_IN = "Count-in: one bar before a free recording";

    /// <summary>
    /// Which role the sound list edits: false for the beat, true for the accent. It belongs to the
    /// screen alone, so a new instance starts on the beat.
    /// </summary>
    private bool _settingAccentIndex;
    private SliderButton? _volumeSliderButton;

    /// <summary>Two columns of half the band: the first half of the sounds on the left, the rest on the right.</summary>
    public static Rect[] GetSoundRects(Rect band, int soundCount)
    {
        // With 6 sounds in a band 90 high, a column holds 3 cells of height 30; index 4 falls in
        // column 1, row 1, so it starts 30 below the band's top.
        var perColumn = soundCount / 2;
        var cell = new Rect(band.X, band.Y, band.Width / 2, band.Height / perColumn);
        var rects = new Rect[soundCount];
        for (var i = 0; i < soundCount; i++)
        {
            var column = i < perColumn ? 0 : 1;
            var row = i < perColumn ? i : i - perColumn;
            rects[i] = cell with { X = band.X + (column * cell.Width), Y = band.Y + (row * cell.Height) };
        }

        return rects;
    }

    protected override void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        // The shares add up to 1, and each band starts where the one above ends: at a height of
        // 1000 they begin at 0, 200, 650 and 750. Changing one share means changing another.
        var roles = renderRect with { Height = renderRect.Height * 0.2f };
        var sounds = renderRect with { Y = roles.YMax, Height = renderRect.Height * 0.45f };
        var countIn = renderRect with { Y = sounds.YMax, Height = renderRect.Height * 0.1f };
        var controls = renderRect with { Y = countIn.YMax, Height = renderRect.Height * 0.25f };
        RenderRoleChoice(roles, renderHelper, textures);
        RenderSoundList(menuView, sounds, renderHelper, textures);
        if (RenderCell(countIn, COUNT_IN, menuView.IsCountingIn(), renderHelper, textures))
        {
            menuView.ToggleCountIn();
        }

        RenderControls(menuView, controls, renderHelper, textures);
        // The separating lines come last so that the cells' backgrounds cannot cover them.
        var line = renderHelper.PaddingSize * 0.5f;
        renderHelper.Gui.DrawTexture(sounds with { Height = line }, textures.MicVolumeIndicator);
        renderHelper.Gui.DrawTexture(controls with { Height = line }, textures.MicVolumeIndicator);
    }

    private void RenderRoleChoice(Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        var half = band.Height / 2;
        renderHelper.Gui.Label(band with { Height = half }, "Select the audio for");
        var beat = new Rect(band.X, band.Y + half, band.Width * 0.4f, half);
        var or = beat with { X = beat.XMax, Width = band.Width * 0.2f };
        var accent = beat with { X = or.XMax };
        renderHelper.Gui.Label(or, "Or");
        // A tap sets the role rather than flipping it, so tapping the chosen one again changes
        // nothing. The sound list is drawn after this and follows the new role in the same pass.
        if (RenderCell(beat, "Beat", !_settingAccentIndex, renderHelper, textures))
        {
            _settingAccentIndex = false;
        }

        if (RenderCell(accent, "Accent", _settingAccentIndex, renderHelper, textures))
        {
            _settingAccentIndex = true;
        }
    }

    private void RenderSoundList(MenuView menuView, Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        var clips = menuView.GetMetronomeBeatAudioClips();
        // Read once before the loop, so a newly tapped sound is highlighted from the next pass.
        var current = _settingAccentIndex ? menuView.GetMetronomeAccentIndex() : menuView.GetMetronomeBeatIndex();
        var rects = GetSoundRects(band, clips.Length);
        for (var i = 0; i < clips.Length; i++)
        {
            if (!RenderCell(rects[i], clips[i].Name, i == current, renderHelper, textures))
            {
                continue;
            }

            if (_settingAccentIndex)
            {
                menuView.SetMetronomeAccentIndex(i);
            }
            else
            {
                menuView.SetMetronomeBeatIndex(i);
            }
        }
    }

    private void RenderControls(MenuView menuView, Rect band, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var metronome = new Rect(band.X + (0.125f * band.Width), band.Y + (0.2f * band.Height), 0.25f * band.Width, 0.75f * band.Height);
        // The lit square marks a metronome that sounds. It goes beneath the icon, centred, with
        // the shorter side as its size: a 100 by 75 rectangle gets a 75 square.
        if (!menuView.Metronome.IsMuted)
        {
            var side = Math.Min(metronome.Width, metronome.Height);
            renderHelper.RenderPaddedTexture(new Rect(metronome.Center.X - (side / 2), metronome.Center.Y - (side / 2), side, side), textures.LitSquare, renderHelper.PaddingSize);
        }

        if (renderHelper.RenderButton(metronome, textures.Metronome, renderHelper.PaddingSize * 2).CurrentState == ButtonState.CLICKED)
        {
            menuView.ToggleMuteMetronome();
        }

        // The rotation applies to whatever is drawn after it, so the matrix is put back once the
        // stick is done; otherwise the volume knob would turn too. The pivot is the middle of the
        // icon's bottom edge.
        var matrix = gui.Matrix;
        gui.RotateAroundPivot(menuView.GetMetronomeStickDegrees(), new(metronome.Center.X, metronome.YMax));
        gui.DrawTexture(metronome, textures.MetronomeStick);
        gui.Matrix = matrix;

        // Created on the first pass and then kept, because the new volume is read from this same
        // object after the slider reports a change.
        _volumeSliderButton ??= Dials.ClickVolume();
        var knob = new Rect(band.X + (0.625f * band.Width), band.Y + (0.2f * band.Height), 0.75f * band.Height, 0.75f * band.Height);
        if (renderHelper.RenderSliderButton(knob, _volumeSliderButton, menuView.GetMetronomeVolume(), 0, textures.SliderButtonBackground, textures.SliderButton))
        {
            menuView.SetMetronomeVolume(_volumeSliderButton.Value);
        }
    }

    private static bool RenderCell(Rect cell, string text, bool highlighted, RenderHelper renderHelper, TextureHolder textures)
    {
        // The background goes first so that the text lies on top of it.
        RenderCellBackground(cell, highlighted, renderHelper.PaddingSize, renderHelper, textures);
        return renderHelper.RenderButton(cell, text).CurrentState == ButtonState.CLICKED;
    }
}
