using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views;

/// <summary>The timing page: the unlimited-loop toggle and the loop's volume and pitch dials.</summary>
public sealed class TimingControlsView : SuperView
{
    private readonly BottomControlsView _bottomControlsView;
    private readonly SliderButton _pitchSliderButton;
    private readonly SliderButton _volumeSliderButton;

    public TimingControlsView(BottomControlsView bottomControlsView, RenderHelper renderHelper, TextureHolder textures)
        : base(renderHelper, textures)
    {
        _bottomControlsView = bottomControlsView;
        _pitchSliderButton = Dials.Pitch();
        _volumeSliderButton = Dials.Volume();
    }

    public float Height => _rect.Height;

    public void Render()
    {
        var r = _renderRect;
        var h = r.Height;
        var p = _renderHelper.PaddingSize;
        _renderHelper.RenderPaddedTexture(r, _textures.TimingControlsBackground, 0);

        // As on the loop page: squares no wider than three and a half of them fit across the screen,
        // kept together in the room right of the switch on a wide one.
        var width = r.Width;
        var side = Math.Min(h, width / 3.5f);
        var both = _bottomControlsView.ShowsBothPages;
        var half = both ? 0 : 0.5f * side;
        var gap = Math.Min(LoopControlsView.MAX_GAP * side, Math.Max(0, (width - half - (3 * side)) / 4));
        var group = (3 * side) + (2 * gap);
        var toggle = new Rect(r.X + half + Math.Max(0, (width - half - group) * 0.5f), r.Y + ((h - side) / 2), side, side);
        var volume = toggle with { X = toggle.X + side + gap };
        var pitch = volume with { X = volume.X + side + gap };

        // The icon in the upper part of the square and the count under it, so that neither covers the other.
        var frame = RenderHelper.GetPaddedRect(toggle, p);
        _renderHelper.RenderPaddedTexture(toggle, _textures.ButtonBorder, p);
        var icon = 0.62f * frame.Width;
        _renderHelper.RenderPaddedTexture(new Rect(frame.Center.X - (icon * 0.5f), frame.Y + (0.04f * frame.Height), icon, icon), _textures.LoopIcon, 0);
        var style = Gui.LabelStyle;
        var count = new Rect(frame.X, frame.Y + (0.64f * frame.Height), frame.Width, 0.32f * frame.Height);
        Gui.LabelStyle = style with { FontSize = (int)(0.8f * count.Height), Bold = true };
        Gui.Label(count, _bottomControlsView.IsLoopCountInfinitive() ? "∞" : _bottomControlsView.GetLoopCount().ToString());
        Gui.LabelStyle = style;
        var toggleTouch = _renderHelper.GetIntersectingInputTouch(frame);
        if (toggleTouch.CurrentState == ButtonState.CLICKED)
        {
            _bottomControlsView.ToggleInfinitiveLoopCount();
        }

        if (_renderHelper.RenderSliderButton(volume, _volumeSliderButton, _bottomControlsView.GetLoopVolume(), p, _textures.SliderButtonBackground, _textures.SliderButton))
        {
            _bottomControlsView.SetLoopVolume(_volumeSliderButton.Value);
        }

        if (_renderHelper.RenderSliderButton(pitch, _pitchSliderButton, _bottomControlsView.GetLoopPitch(), p, _textures.SliderButtonBackground, _textures.SliderButton))
        {
            _bottomControlsView.SetLoopPitch(_pitchSliderButton.Value);
        }

        if (!both && _renderHelper.RenderButton(new Rect(r.X, r.Y, half, h), _textures.ShowLoopControlsButton, 0).CurrentState == ButtonState.CLICKED)
        {
            _bottomControlsView.SetControlState(BottomControlState.LOOPCONTROLS);
        }
    }
}
