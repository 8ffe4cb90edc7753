using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>A track chosen for editing: volume swipe, reverb preset and level, a shift dial and its colour.</summary>
public sealed class SelectedTrackState : SuperWaveformTrackState
{
    private readonly SliderButton _reverbLevelSliderButton;
    private readonly SliderButton _shiftSliderButton;
    private readonly TrackBadge _badge = new();
    private readonly TrackColourChooser _colourChooser = new();

    public SelectedTrackState(Track track)
    {
        _reverbLevelSliderButton = Dials.ReverbLevel(track.UserReverbLevel);
        _shiftSliderButton = Dials.Shift(track.Host.Platform.Audio.OutputSampleRate);
    }

    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var (x, y, w, h) = (renderRect.X, renderRect.Y, renderRect.Width, renderRect.Height);
        var upper = new Rect(x, y, w, h / 2);
        RenderWaveformWithPosition(upper, track, renderHelper, textures);
        _badge.Render(renderHelper, textures, track, upper);
        var touch = renderHelper.RenderButton(upper, "");
        if (touch.CurrentState == ButtonState.DOWN)
        {
            track.Volume += touch.DeltaPosition.X / w;
        }

        // The row's controls are as tall as the row, or narrower where the strip cannot hold them side by side.
        var r = Math.Min(h - (h / 2), w / 5.6f);
        var rowY = y + (h / 2) + ((h - (h / 2) - r) * 0.5f);
        if (_colourChooser.IsOpen)
        {
            _colourChooser.RenderPalette(renderHelper, textures, track, new Rect(x + renderHelper.PaddingSize, rowY, w - (2 * renderHelper.PaddingSize), r));
            return;
        }

        RenderReverbSelector(mainController, renderHelper, textures, track, new Rect(x, rowY, 2.5f * r, r));
        // The room left over goes in three equal gaps between the four, but no gap grows past half a
        // dial: a wide strip keeps them together.
        var gap = Math.Min(Math.Max(0, w - (5.5f * r)) / 3, 0.5f * r);
        var levelX = x + (2.5f * r) + gap;
        var shift = new Rect(levelX + r + gap, rowY, r, r);
        _colourChooser.RenderButton(renderHelper, textures, track, shift with { X = shift.XMax + gap });

        // A double click returns to how the chosen room sounds.
        _reverbLevelSliderButton.DefaultValue = ReverbFilter.PresetLevel(track.UserReverbPreset);
        if (renderHelper.RenderSliderButton(new Rect(levelX, rowY, r, r), _reverbLevelSliderButton, track.UserReverbLevel, 0, textures.SliderButtonBackground, textures.SliderButton))
        {
            track.UserReverbLevel = _reverbLevelSliderButton.Value;
        }

        if (renderHelper.RenderSliderButton(shift, _shiftSliderButton, _shiftSliderButton.Value, 0, textures.SliderButtonBackground, textures.SliderButton))
        {
            var frames = (int)_shiftSliderButton.Value;
            mainController.ShiftTiming(track, -frames);

            // The caption tells how far the audio has moved since the track was selected.
            _shiftSliderButton.ShownValue = (_shiftSliderButton.ShownValue ?? 0) + frames;
        }
    }

    private static void RenderReverbSelector(MainController mainController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect s)
    {
        var reverbs = mainController.ReverbHelper!;
        var previous = new Rect(s.X, s.Y, 0.25f * s.Width, 0.7f * s.Height);
        var next = previous with { X = s.X + (0.75f * s.Width) };
        renderHelper.RenderPaddedTexture(previous, textures.ButtonBorder, 0);
        if (renderHelper.RenderButton(previous, "<").CurrentState == ButtonState.CLICKED)
        {
            track.SetUserReverbPresetBasedOnName(reverbs.GetPreviousEnabledName(track.UserReverbPreset));
        }

        renderHelper.Gui.Label(new Rect(s.X + (0.25f * s.Width), s.Y, 0.5f * s.Width, 0.7f * s.Height), "Reverb");
        renderHelper.RenderPaddedTexture(next, textures.ButtonBorder, 0);
        if (renderHelper.RenderButton(next, ">").CurrentState == ButtonState.CLICKED)
        {
            track.SetUserReverbPresetBasedOnName(reverbs.GetNextEnabledName(track.UserReverbPreset));
        }

        renderHelper.Gui.Label(new Rect(s.X, s.Y + (0.5f * s.Height), s.Width, 0.5f * s.Height), track.UserReverbPreset);
    }
}
