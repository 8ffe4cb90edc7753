using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views;

/// <summary>The transport page: play/stop, the metronome with its swinging stick, and the loop count.</summary>
public sealed class LoopControlsView(BottomControlsView bottomControlsView, RenderHelper renderHelper, TextureHolder textures)
    : SuperView(renderHelper, textures)
{
    /// <summary>The widest gap between the transport's controls, in control sides.</summary>
    public const float MAX_GAP = 0.25f;

    // The share of a loop-count square that each of "-" and "+" takes.
    private const float BUTTON_SHARE = 0.55f;

    private readonly PulsingAlpha _currentBlinkTransparancy = new(0.3f, 1);

    public float Height => _rect.Height;

    public void Render()
    {
        var r = _renderRect;
        var h = r.Height;
        var p = _renderHelper.PaddingSize;
        Gui.DrawTexture(r, _textures.LoopControlsBackground);

        // Squares of the row's height where four and a half fit across the page, else as wide as fits:
        // a tall narrow window must not push them over each other. A wide one keeps them together, in
        // the middle of the room left of the switch.
        var side = Math.Min(h, r.Width / 4.5f);
        var switchWidth = bottomControlsView.ShowsBothPages ? 0 : 0.5f * side;
        var gap = Math.Min(MAX_GAP * side, Math.Max(0, (r.Width - (4.5f * side)) / 3));
        var group = (4 * side) + (2 * gap);
        var c = new Rect(r.X + Math.Max(0, (r.Width - switchWidth - group) * 0.5f), r.Y + ((h - side) / 2), side, side);
        RenderPlayButton(c, p);

        c = c with { X = c.X + side + gap };
        if (bottomControlsView.IsMetronomePlaying())
        {
            _renderHelper.RenderPaddedTexture(c, _textures.LitSquare, p * 0.5f);
        }

        if (_renderHelper.RenderButton(c, _textures.Metronome, 2 * p).CurrentState == ButtonState.CLICKED)
        {
            bottomControlsView.ToggleMuteMetronome();
        }

        // The stick turns about its pivot on the body's base, the bottom centre of the body's own rectangle.
        var body = RenderHelper.GetPaddedRect(c, 2 * p);
        var matrix = Gui.Matrix;
        Gui.RotateAroundPivot(bottomControlsView.GetMetronomeStickDegrees(), new(body.Center.X, body.YMax));
        Gui.DrawTexture(body, _textures.MetronomeStick);
        Gui.Matrix = matrix;

        c = new Rect(c.X + side + gap, c.Y, 2 * side, side);
        RenderLoopCountButtons(RenderHelper.GetPaddedRect(c, p));

        // The switch slides with its page, so the page it covers never hides a live button under it.
        if (switchWidth > 0 && _renderHelper.RenderButton(new Rect(r.XMax - switchWidth, r.Y, switchWidth, h), _textures.ShowTimingControlsButton, 0).CurrentState == ButtonState.CLICKED)
        {
            bottomControlsView.SetControlState(BottomControlState.TIMINGCONTROLS);
        }
    }

    private void RenderPlayButton(Rect c, float p)
    {
        if (bottomControlsView.IsLoopPlaying())
        {
            _renderHelper.RenderPaddedTexture(c, _textures.StopButton, 3 * p);
        }
        else
        {
            var tint = Gui.Color;
            Gui.Color = new ColorF(1, 1, 1, _currentBlinkTransparancy.Value);
            _renderHelper.RenderPaddedTexture(c with { X = c.X + p }, _textures.PlayButton, 2 * p);
            Gui.Color = tint;
        }

        if (_renderHelper.RenderButton(c, "").CurrentState == ButtonState.CLICKED)
        {
            bottomControlsView.ToggleLoopPlay();
            if (!bottomControlsView.IsLoopPlaying())
            {
                _renderHelper.StartTask(_currentBlinkTransparancy.Pulse(_renderHelper, () => !bottomControlsView.IsLoopPlaying()));
            }
        }
    }

    private void RenderLoopCountButtons(Rect r)
    {
        var s = Math.Min(r.Height, 0.5f * r.Width);
        var disabled = bottomControlsView.IsLoopCountInfinitive() || (!bottomControlsView.HasTracks() && !bottomControlsView.IsMetronomePlaying());
        var tint = Gui.Color;
        if (disabled)
        {
            Gui.Color = Palette.Disabled;
        }

        // Two narrow buttons at the ends and the count large between them.
        var button = BUTTON_SHARE * s;
        var minus = new Rect(r.X, r.Y, button, s);
        var plus = new Rect(r.X + (2 * s) - button, r.Y, button, s);
        var minusTouch = RenderStepButton(minus, "-");
        var plusTouch = RenderStepButton(plus, "+");
        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { FontSize = (int)(s * 0.5f), Bold = true };
        Gui.Label(new Rect(minus.XMax, r.Y, plus.X - minus.XMax, s), bottomControlsView.IsLoopCountInfinitive() ? "∞" : bottomControlsView.GetLoopCount().ToString());
        Gui.LabelStyle = style;
        Gui.Color = tint;

        if (disabled)
        {
            return;
        }

        if (minusTouch.CurrentState == ButtonState.CLICKED)
        {
            bottomControlsView.DecreaseLoopCount();
        }

        if (plusTouch.CurrentState == ButtonState.CLICKED)
        {
            bottomControlsView.IncreaseLoopCount();
        }
    }

    /// <summary>A step button: its face in the middle of its rectangle, the sign over it.</summary>
    private InputTouch RenderStepButton(Rect rect, string sign)
    {
        var face = Math.Min(rect.Width, rect.Height) * 0.8f;
        Gui.DrawTexture(new Rect(rect.Center.X - (face * 0.5f), rect.Center.Y - (face * 0.5f), face, face), _textures.ButtonBorder);
        var style = Gui.LabelStyle;
        Gui.LabelStyle = style with { Bold = true };
        var touch = _renderHelper.RenderButton(rect, sign);
        Gui.LabelStyle = style;
        return touch;
    }
}
