using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views;

/// <summary>
/// The loop's row under the pages: undo at its left and redo at its right, and between them the
/// loop's tempo and its length in bars, with "/2" and "x2" to count the same loop in half or twice as
/// many bars (a free first loop is taken as one bar). Pointing at undo or redo, or just after one, the
/// middle says what it undoes or did.
/// </summary>
public sealed class TempoControlsView(MainController mainController, RenderHelper renderHelper, TextureHolder textures)
{
    public const string HALVE = "/2";
    public const string TWICE = "x2";

    // How long a used button stays lit, and how long the row says what it did.
    private const double FLASH_SECONDS = 0.4;
    private const double SAY_SECONDS = 2;

    private readonly NumberText _tempoText = new("0.# BPM");
    private readonly NumberText _barsText = new("0 bars");
    private readonly EditText _undoText = new("Undo: ");
    private readonly EditText _redoText = new("Redo: ");
    private readonly EditText _undoneText = new("Undone: ");
    private readonly EditText _redoneText = new("Redone: ");

    public void Render(Rect r)
    {
        var gui = renderHelper.Gui;
        gui.DrawTexture(r, textures.MetronomeSettingsBackground);

        // Together in the middle, as wide as the metronome row's controls at most, undo and redo at its ends.
        var width = Math.Min(r.Width, BottomControlsView.NATURAL_ROW_WIDTH * r.Height / BottomControlsView.TEMPO_ROW);
        var c = r with { X = r.X + ((r.Width - width) * 0.5f), Width = width };
        var side = Math.Min(c.Height, 0.14f * c.Width);
        var undo = new Rect(c.X, c.Y + ((c.Height - side) * 0.5f), side, side);
        var redo = undo with { X = c.XMax - side };
        var middle = new Rect(undo.XMax, c.Y, redo.X - undo.XMax, c.Height);

        var history = mainController.EditHistory;
        var last = mainController.LastUndoOrRedo;
        var since = renderHelper.Host.Platform.Clock.Time - last.Time;
        var pointer = gui.ScreenToGuiPoint(renderHelper.PointerPosition);
        var said = PointedAt(undo, pointer) && history.UndoCount > 0 ? _undoText.Of(history.UndoDescription)
            : PointedAt(redo, pointer) && history.RedoCount > 0 ? _redoText.Of(history.RedoDescription)
            : since < SAY_SECONDS ? (last.Redo ? _redoneText : _undoneText).Of(last.Description)
            : "";

        if (RenderEditButton(undo, textures.UndoIcon, history.UndoCount > 0, !last.Redo && since < FLASH_SECONDS))
        {
            mainController.Undo();
        }

        if (RenderEditButton(redo, textures.RedoIcon, history.RedoCount > 0, last.Redo && since < FLASH_SECONDS))
        {
            mainController.Redo();
        }

        if (said.Length > 0)
        {
            gui.Label(middle, said);
        }
        else if (!mainController.LoopController.IsEmpty)
        {
            RenderTempo(middle);
        }
    }

    private static bool PointedAt(Rect button, Vector2 pointer) => button.Contains(pointer);

    private void RenderTempo(Rect c)
    {
        var gui = renderHelper.Gui;
        var loopController = mainController.LoopController;
        var tempo = c with { Width = 0.38f * c.Width };
        var halve = new Rect(tempo.XMax, c.Y, 0.16f * c.Width, c.Height);
        var bars = halve with { X = halve.XMax, Width = 0.3f * c.Width };
        var twice = halve with { X = bars.XMax };

        var style = gui.LabelStyle;
        gui.LabelStyle = style with { Bold = true };
        gui.Label(tempo, _tempoText.Of(MathF.Round(loopController.Metronome.BPM, 1)));
        gui.LabelStyle = style;
        var count = loopController.BarsInLoop;
        gui.Label(bars, count == 1 ? "1 bar" : _barsText.Of(count));
        if (RenderScaleButton(halve, HALVE, loopController.CanScaleBars(doubling: false)))
        {
            loopController.ScaleBars(doubling: false);
        }

        if (RenderScaleButton(twice, TWICE, loopController.CanScaleBars(doubling: true)))
        {
            loopController.ScaleBars(doubling: true);
        }
    }

    private bool RenderScaleButton(Rect room, string text, bool enabled)
    {
        var face = RenderHelper.GetPaddedRect(room, 0.5f * renderHelper.PaddingSize);
        var tint = Dim(enabled);
        renderHelper.Gui.DrawTexture(face, textures.ButtonBorder);
        var clicked = renderHelper.RenderButton(face, text).CurrentState == ButtonState.CLICKED;
        renderHelper.Gui.Color = tint;
        return clicked && enabled;
    }

    private bool RenderEditButton(Rect square, RgbaImage icon, bool enabled, bool lit)
    {
        var face = RenderHelper.GetPaddedRect(square, 0.5f * renderHelper.PaddingSize);
        var tint = Dim(enabled);
        renderHelper.Gui.DrawTexture(face, lit ? textures.LitSquare : textures.ButtonBorder);
        var clicked = renderHelper.RenderButton(face, icon, face.Width * Palette.ICON_PADDING).CurrentState == ButtonState.CLICKED;
        renderHelper.Gui.Color = tint;
        return clicked && enabled;
    }

    // A control that cannot act now is drawn at the disabled tint and answers no click; the tint before it is returned.
    private ColorF Dim(bool enabled)
    {
        var gui = renderHelper.Gui;
        var tint = gui.Color;
        if (!enabled)
        {
            gui.Color = tint * Palette.Disabled;
        }

        return tint;
    }
}
