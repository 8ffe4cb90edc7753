using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views;

/// <summary>
/// The row under the pages once the loop has audio: its tempo and its length in bars, with "/2" and
/// "x2" to count the same loop in half or twice as many bars (a free first loop is taken as one bar).
/// </summary>
public sealed class TempoControlsView(LoopController loopController, RenderHelper renderHelper, TextureHolder textures)
{
    public const string HALVE = "/2";
    public const string DOUBLE = "x2";

    private readonly NumberText _tempoText = new("0.# BPM");
    private readonly NumberText _barsText = new("0 bars");

    public void Render(Rect r)
    {
        var gui = renderHelper.Gui;
        gui.DrawTexture(r, textures.MetronomeSettingsBackground);

        // Together in the middle, as wide as the metronome row's controls at most.
        var width = Math.Min(r.Width, BottomControlsView.NATURAL_ROW_WIDTH * r.Height / BottomControlsView.TEMPO_ROW);
        var c = r with { X = r.X + ((r.Width - width) * 0.5f), Width = width };
        var tempo = c with { Width = 0.4f * c.Width };
        var halve = new Rect(tempo.XMax, c.Y, 0.15f * c.Width, c.Height);
        var bars = halve with { X = halve.XMax, Width = 0.3f * c.Width };
        var twice = halve with { X = bars.XMax };

        var style = gui.LabelStyle;
        gui.LabelStyle = style with { Bold = true };
        gui.Label(tempo, _tempoText.Of(MathF.Round(loopController.Metronome.BPM, 1)));
        gui.LabelStyle = style;
        var count = loopController.BarsInLoop;
        gui.Label(bars, count == 1 ? "1 bar" : _barsText.Of(count));
        if (RenderScaleButton(halve, HALVE, doubling: false))
        {
            loopController.ScaleBars(doubling: false);
        }

        if (RenderScaleButton(twice, DOUBLE, doubling: true))
        {
            loopController.ScaleBars(doubling: true);
        }
    }

    private bool RenderScaleButton(Rect room, string text, bool doubling)
    {
        var p = renderHelper.PaddingSize;
        var face = RenderHelper.GetPaddedRect(room, 0.5f * p);
        var gui = renderHelper.Gui;
        var tint = gui.Color;
        var enabled = loopController.CanScaleBars(doubling);
        if (!enabled)
        {
            gui.Color = tint * Palette.Disabled;
        }

        gui.DrawTexture(face, textures.ButtonBorder);
        var clicked = renderHelper.RenderButton(face, text).CurrentState == ButtonState.CLICKED;
        gui.Color = tint;
        return clicked && enabled;
    }
}
