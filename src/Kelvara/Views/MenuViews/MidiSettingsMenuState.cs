/*
 * Draws the MIDI source's status, a line of explanation, one row for each named action and a reset
 * button, top to bottom. The rows hold no state of their own: what is mapped and which action is
 * being learned come from the menu view's MIDI control whenever they are drawn. A tap only starts
 * or stops learning there.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The settings tab for MIDI pedals and keyboards: what each action is mapped to; a tap on an action
/// and then a press of a pedal maps it, and the reset button brings the default map back.
/// </summary>
public sealed class MidiSettingsMenuState : AbstractSettingsMenuState
{
    public const string LEARN_TEXT = "Press a pedal...";
    public const string NOT_MAPPED_TEXT = "Not mapped";
    public const string RESET_TEXT = "Reset to default";
    public const string EXPLANATION = "Tap an action, then press the pedal, key or knob that should do it.";

    /// <summary>The actions' names on the tab, in the order of <see cref="LooperAction"/>.</summary>
    public static readonly string[] ACTION_NAMES =
    [
        "Track 1", "Track 2", "Track 3", "Track 4", "Track 5", "Track 6",
        "Play or stop", "Metronome", "Undo", "Redo", "Tempo down", "Tempo up", "Volume", "Tap tempo",
    ];

    protected override void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var midi = menuView.Midi;
        var input = menuView.MidiInput;
        var h = renderRect.Height;
        gui.Label(renderRect with { Height = 0.07f * h }, input.Status);
        gui.Label(renderRect with { Y = renderRect.Y + (0.07f * h), Height = 0.07f * h }, EXPLANATION);

        // At a height of 1000 the 14 rows fill 140 to 860, about 51 each, and the reset button
        // takes 880 to 970. Another name makes every row lower without moving the button.
        var rows = renderRect with { Y = renderRect.Y + (0.14f * h), Height = 0.72f * h };
        var row = rows with { Height = rows.Height / ACTION_NAMES.Length };
        for (var i = 0; i < ACTION_NAMES.Length; i++)
        {
            // The index is the action's value, so a name out of the enum's order would label a row
            // that maps a different action.
            var action = (LooperAction)i;
            var cell = row with { Y = rows.Y + (i * row.Height) };
            var learning = midi.Learning == action;
            RenderCellBackground(cell, learning, renderHelper.PaddingSize * 0.25f, renderHelper, textures);
            gui.Label(cell with { Width = cell.Width * 0.34f }, ACTION_NAMES[i]);
            var mapped = midi.Map.Describe(action);
            // Learning takes precedence over the present mapping, and an empty description becomes
            // the not-mapped text.
            var shown = learning ? LEARN_TEXT : mapped.Length > 0 ? mapped : NOT_MAPPED_TEXT;
            // Both parts of the row react: the mapping on the right 66 percent, and the name on
            // the left through a button without text, as the label is already drawn.
            var clicked = renderHelper.RenderButton(cell with { X = cell.X + (cell.Width * 0.34f), Width = cell.Width * 0.66f }, shown).CurrentState == ButtonState.CLICKED
                || renderHelper.RenderButton(cell with { Width = cell.Width * 0.34f }, "").CurrentState == ButtonState.CLICKED;
            // Without an available input a tap does nothing. Tapping the row being learned cancels
            // it.
            if (clicked && input.IsAvailable)
            {
                if (learning)
                {
                    midi.StopLearning();
                }
                else
                {
                    midi.StartLearning(action);
                }
            }
        }

        var reset = renderRect with { X = renderRect.X + (renderRect.Width * 0.25f), Y = rows.YMax + (0.02f * h), Width = renderRect.Width * 0.5f, Height = 0.09f * h };
        renderHelper.RenderPaddedTexture(reset, textures.ButtonBackground, renderHelper.PaddingSize * 0.5f);
        // Unlike learning, the reset does not depend on an available input.
        if (renderHelper.RenderButton(reset, RESET_TEXT).CurrentState == ButtonState.CLICKED)
        {
            midi.ResetToDefault();
        }
    }
}
