using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform;

namespace Kelvara.Views;

/// <summary>
/// The bar along the bottom edge: the loop and timing controls in its top row, and a second row
/// with the metronome's accent and tempo while the metronome is on and the loop still empty.
/// </summary>
public sealed class BottomControlsView(MainController mainController, LoopController loopController, Metronome metronome, RenderHelper renderHelper, TextureHolder textures)
    : SuperView(renderHelper, textures)
{
    private float _singleControlViewHeight;

    public MainController MainController { get; } = mainController;
    public Metronome Metronome { get; } = metronome;

    public float Height => _rect.Height;

    public void SetSingleControlViewHeight(float viewHeight) => _singleControlViewHeight = viewHeight;

    /// <summary>Two rows while the metronome row shows, one otherwise; the bar sits on the bottom edge.</summary>
    public void UpdateRenderingMetronome()
    {
        var height = ShouldRenderMetronome() ? 2 * _singleControlViewHeight : _singleControlViewHeight;
        _rect = _rect with { Y = _renderHelper.Host.Platform.Screen.Height - height, Height = height };
    }

    public bool ShouldRenderMetronome()
        => !Metronome.IsMuted && loopController.IsEmpty && !MainController.HasRecordingStates;

    public void Render()
    {
        var top = new Rect(_renderRect.X, _renderRect.Y, _renderRect.Width, ShouldRenderMetronome() ? _rect.Height - _singleControlViewHeight : _rect.Height);
        Gui.DrawTexture(top, _textures.LoopControlsBackground);
        if (ShouldRenderMetronome() || IsResizing)
        {
            Gui.DrawTexture(new Rect(_renderRect.X, _renderRect.Y + _singleControlViewHeight, _renderRect.Width, _singleControlViewHeight), _textures.MetronomeSettingsBackground);
        }
    }
}
