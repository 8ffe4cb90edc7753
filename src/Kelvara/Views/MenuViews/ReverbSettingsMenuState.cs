using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The settings tab that chooses which reverb presets a selected track offers. A tap switches a preset
/// on or off; holding it plays the live microphone through the preset until the finger lifts, wherever
/// it lifts, or goes without a lift (the window lost the focus). Leaving the screen ends it too
/// (<see cref="MenuView"/>): the microphone through the speakers must never outlive the hold.
/// </summary>
public sealed class ReverbSettingsMenuState : AbstractSettingsMenuState
{
    public const string TEXT = "Select the reverbs you want to see when you have selected a track.\n\nHold a button to preview the sound.";

    /// <summary>A hold longer than this previews instead of switching.</summary>
    public static readonly TimeSpan PreviewAfter = TimeSpan.FromMilliseconds(300);

    private DateTime _reverbNamePressedDownTime;
    private int _holdingFingerId = -1;

    /// <summary>
    /// One cell per option, a third of the width wide and as tall as the catalogue (with "Off") in
    /// rows of three allows; filled top to bottom, a new column when the next cell's centre would
    /// fall below the area.
    /// </summary>
    public static Rect[] GetOptionRects(Rect area, int optionCount, int catalogueCount)
    {
        var cell = new Rect(area.X, area.Y, area.Width / 3, area.Height / (catalogueCount / 3f));
        var rects = new Rect[optionCount];
        for (var i = 0; i < optionCount; i++)
        {
            rects[i] = cell;
            cell = cell with { Y = cell.Y + cell.Height };
            if (cell.Center.Y > area.YMax)
            {
                cell = cell with { X = cell.X + cell.Width, Y = area.Y };
            }
        }

        return rects;
    }

    protected override void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var label = renderRect with { Height = renderRect.Height / 5 };
        renderHelper.Gui.Label(label, TEXT);
        var options = menuView.GetReverbHelper().ReverbPresetOptions;
        var names = options.Keys.Where(static n => n != ReverbFilter.OFF).ToArray();
        var rects = GetOptionRects(renderRect with { Y = label.YMax, Height = renderRect.Height - label.Height }, names.Length, options.Count);
        for (var i = 0; i < names.Length; i++)
        {
            RenderOption(menuView, rects[i], names[i], renderHelper, textures);
        }

        EndHoldOfGoneFinger(menuView, renderHelper);
    }

    /// <summary>The finger that held an option lifted off every option, or went: the hold is over.</summary>
    private void EndHoldOfGoneFinger(MenuView menuView, RenderHelper renderHelper)
    {
        if (_holdingFingerId < 0 || renderHelper.FindTouch(_holdingFingerId) is { CurrentState: ButtonState.DOWN, ToRemove: false })
        {
            return;
        }

        _holdingFingerId = -1;
        _reverbNamePressedDownTime = default;
        menuView.GetDirectRecordingPlaybackTrack().Stop();
    }

    private void RenderOption(MenuView menuView, Rect cell, string name, RenderHelper renderHelper, TextureHolder textures)
    {
        var reverbHelper = menuView.GetReverbHelper();
        var touch = renderHelper.GetIntersectingInputTouch(cell);
        var padding = renderHelper.PaddingSize * 0.4f;
        RenderCellBackground(cell, reverbHelper.ReverbPresetOptions[name], padding, renderHelper, textures);
        if (touch.CurrentState == ButtonState.DOWN)
        {
            renderHelper.RenderPaddedTexture(cell, textures.BlueTransparentPixel, padding);
        }

        // Some preset names are one long word: a smaller size keeps them whole in a third of the width.
        var gui = renderHelper.Gui;
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { FontSize = (int)(style.FontSize * 0.8f) };
        gui.Label(cell, name);
        gui.LabelStyle = style;
        if (touch.CurrentState == ButtonState.DOWN)
        {
            _holdingFingerId = touch.Id;
            HoldOption(menuView, name, renderHelper);
        }
        else if (touch.CurrentState == ButtonState.CLICKED)
        {
            _holdingFingerId = -1;
            ReleaseOption(menuView, name, reverbHelper);
        }
    }

    private void HoldOption(MenuView menuView, string name, RenderHelper renderHelper)
    {
        var platform = renderHelper.Host.Platform;
        var now = platform.Clock.LocalNow;
        if (_reverbNamePressedDownTime == default)
        {
            _reverbNamePressedDownTime = now;
        }

        var preview = menuView.GetDirectRecordingPlaybackTrack();
        if (preview.IsPlaying || now - _reverbNamePressedDownTime <= PreviewAfter)
        {
            return;
        }

        preview.SetUserReverbPresetBasedOnName(name);
        preview.SetTimeSample(Math.Max(0, platform.Audio.Microphone.GetPosition() - (int)(platform.Audio.OutputSampleRate * 0.1)));
        preview.Play();
    }

    private void ReleaseOption(MenuView menuView, string name, ReverbHelper reverbHelper)
    {
        _reverbNamePressedDownTime = default;
        var preview = menuView.GetDirectRecordingPlaybackTrack();
        if (preview.IsPlaying)
        {
            preview.Stop();
            return;
        }

        reverbHelper.ReverbPresetOptions[name] = !reverbHelper.ReverbPresetOptions[name];
        reverbHelper.UpdateSavedReverbNames();
    }
}
