using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views.TrackViews;

/// <summary>
/// A playing track: its waveform and play position, a mute button, a mute-or-unmute-at-loop-end
/// button, and the volume area, which a swipe turns up or down, a double tap selects, and a press
/// picks up for dragging.
/// </summary>
public sealed class NormalTrackState : SuperWaveformTrackState
{
    private const float DEFAULT_TRANSPARANCY = 0.8f;

    // How much of the waveform shows through under the buttons.
    private const float PLATE_ALPHA = 0.55f;

    private readonly PulsingAlpha _muteOrUnmuteAtEndButtonTransparancy = new(0.2f, DEFAULT_TRANSPARANCY);
    private readonly TrackBadge _badge = new();

    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var gui = renderHelper.Gui;
        var (x, y, w, h) = (renderRect.X, renderRect.Y, renderRect.Width, renderRect.Height);
        var p = renderHelper.PaddingSize;
        RenderWaveformWithPosition(renderRect, track, renderHelper, textures);

        // The two buttons sit side by side on a plate that dims the start of the waveform, and the
        // volume gauge in the strip's lower right corner, the reverb badge left of it; the rest of the
        // strip is the volume area.
        var b = ButtonSide(renderRect, p);
        var mute = new Rect(x + p, y + ((h - b) * 0.5f), b, b);
        var atEnd = mute with { X = mute.XMax + p };
        var plate = new Rect(x, y, atEnd.XMax + p - x, h);
        var volumeArea = new Rect(plate.XMax, y, w - plate.Width, h);
        var gauge = Gauge(volumeArea, h, p);
        _badge.Render(renderHelper, textures, track, renderRect with { Width = gauge.X - x });

        var tint = gui.Color;
        gui.Color = new ColorF(1, 1, 1, PLATE_ALPHA);
        gui.DrawTexture(plate, textures.BlackTransparentPixel);
        gui.Color = new ColorF(1, 1, 1, DEFAULT_TRANSPARANCY);
        var muteImage = track.Volume == 0 ? textures.TrackUnmute : textures.TrackMute;
        if (renderHelper.RenderButton(mute, muteImage, b * Palette.ICON_PADDING).CurrentState == ButtonState.CLICKED)
        {
            track.ToggleMute();
        }

        gui.Color = new ColorF(1, 1, 1, 0.48f);
        var v = track.Volume;
        gui.DrawTexture(gauge, textures.TrackVolume);
        gui.DrawTexture(new Rect(gauge.X, gauge.Y + (gauge.Height * (1 - v)), gauge.Width * v, gauge.Height * v), textures.TrackVolume);

        gui.Color = new ColorF(1, 1, 1, _muteOrUnmuteAtEndButtonTransparancy.Value);
        // The badge says what the loop's end will do, once it is asked for; unasked, the end mark alone.
        var muted = track.Volume == 0;
        var asked = muted ? track.UnmuteAtEnd : track.MuteAtEnd;
        var atEndImage = !asked ? textures.AtEnd : muted ? textures.UnmuteAtEnd : textures.MuteAtEnd;
        var atEndTouch = renderHelper.RenderButton(atEnd, atEndImage, b * Palette.ICON_PADDING);
        if (atEndTouch.CurrentState == ButtonState.CLICKED)
        {
            bool turnedOn;
            if (muted)
            {
                track.UnmuteAtEnd = turnedOn = !track.UnmuteAtEnd;
            }
            else
            {
                track.MuteAtEnd = turnedOn = !track.MuteAtEnd;
            }

            if (turnedOn)
            {
                StartBlinking(renderHelper, track);
            }
        }

        gui.Color = tint;

        var touch = renderHelper.RenderButton(volumeArea, "");
        if (touch.CurrentState == ButtonState.CLICKED && mainController.EndEditingOnTap())
        {
            return;
        }

        if (touch.TapCount > 1)
        {
            loopController.SelectTrackView(track);
            mainController.ResizeMainRectsOnViewSizeChange();
        }
        else if (touch.CurrentState == ButtonState.DOWN)
        {
            if (!mainController.IsCarryingTrack)
            {
                track.Volume += touch.DeltaPosition.X / w;
            }

            mainController.StartDraggingTrackView(track, touch);
        }
    }

    /// <summary>The side of the mute buttons: under two thirds of the strip's height, and at most an eighth of its width.</summary>
    public static float ButtonSide(Rect strip, float padding) => Math.Max(1, Math.Min(Math.Min(0.62f * strip.Height, strip.Height - (2 * padding)), strip.Width * 0.12f));

    /// <summary>The volume gauge: a slim wedge in the lower right corner of the volume area.</summary>
    private static Rect Gauge(Rect volumeArea, float h, float p)
    {
        var width = Math.Min(1.5f * h, 0.3f * volumeArea.Width);
        var height = 0.3f * h;
        return new Rect(volumeArea.XMax - width - p, volumeArea.YMax - height - p, width, height);
    }

    // Apart from Render: a lambda there would make every pass allocate the closure over the track.
    private void StartBlinking(RenderHelper renderHelper, Track track)
    {
        // Until the track has muted or unmuted itself.
        renderHelper.StartTask(_muteOrUnmuteAtEndButtonTransparancy.Pulse(renderHelper, () => track.UnmuteAtEnd || track.MuteAtEnd));
    }
}
