using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views;

/// <summary>The transport page: play/stop, the metronome with its swinging stick, and the loop count.</summary>
public sealed class LoopControlsView(BottomControlsView bottomControlsView, RenderHelper renderHelper, TextureHolder textures)
    : SuperView(renderHelper, textures)
{
    private readonly PulsingAlpha _currentBlinkTransparancy = new(0.3f, 1);

    public float Height => _rect.Height;

    public void Render()
    {
        var r = _renderRect;
        var h = r.Height;
        var p = _renderHelper.PaddingSize;
        Gui.DrawTexture(r, _textures.LoopControlsBackground);

        // Squares of the row's height where four and a half fit across the page, else as wide as fits:
        // a tall narrow window must not push them over each other.
        var side = Math.Min(h, r.Width / 4.5f);
        var gap = Math.Max(0, (r.Width - (4.5f * side)) / 3);
        var c = new Rect(r.X, r.Y + ((h - side) / 2), side, side);
        RenderPlayButton(c, p);

        c = c with { X = c.X + side + gap };
        if (_renderHelper.RenderButton(c, _textures.Metronome, 2 * p).CurrentState == ButtonState.CLICKED)
        {
            bottomControlsView.ToggleMuteMetronome();
        }

        var matrix = Gui.Matrix;
        Gui.RotateAroundPivot(bottomControlsView.GetMetronomeStickDegrees(), new(c.X + (side / 2), c.Y + side));
        Gui.DrawTexture(c, _textures.MetronomeStick);
        Gui.Matrix = matrix;

        c = new Rect(c.X + side + gap, c.Y, 2 * side, side);
        RenderLoopCountButtons(RenderHelper.GetPaddedRect(c, p));

        // At the screen edge, not the page's: once the page has slid away the timing page covers it.
        if (_renderHelper.RenderButton(new Rect(r.Width - (0.5f * side), r.Y, 0.5f * side, h), _textures.ShowTimingControlsButton, 0).CurrentState == ButtonState.CLICKED)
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
        var p = _renderHelper.PaddingSize;
        var disabled = bottomControlsView.IsLoopCountInfinitive() || (!bottomControlsView.HasTracks() && !bottomControlsView.IsMetronomePlaying());
        var tint = Gui.Color;
        if (disabled)
        {
            Gui.Color = new ColorF(1, 1, 1, 0.25f);
        }

        var minus = new Rect(r.X, r.Y, s, s);
        var plus = new Rect(r.X + s, r.Y, s, s);
        _renderHelper.RenderPaddedTexture(minus, _textures.ButtonBorder, 2 * p);
        var minusTouch = _renderHelper.RenderButton(minus, "-");
        _renderHelper.RenderPaddedTexture(plus, _textures.ButtonBorder, 2 * p);
        var plusTouch = _renderHelper.RenderButton(plus, "+");
        Gui.Label(new Rect(r.X, r.Y, 2 * s, s), bottomControlsView.IsLoopCountInfinitive() ? "∞" : bottomControlsView.GetLoopCount().ToString());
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
}
