using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>
/// A playing track: its waveform and play position, a mute button, a mute-or-unmute-at-loop-end
/// button, and the volume area, which a swipe turns up or down, a double tap selects, and a press
/// picks up for dragging.
/// </summary>
public sealed class NormalTrackState : SuperWaveformTrackState
{
    private const float DEFAULT_TRANSPARANCY = 0.8f;

    private readonly PulsingAlpha _muteOrUnmuteAtEndButtonTransparancy = new(0.2f, DEFAULT_TRANSPARANCY);
    private readonly TrackBadge _badge = new();

    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var gui = renderHelper.Gui;
        var (x, y, w, h) = (renderRect.X, renderRect.Y, renderRect.Width, renderRect.Height);
        var p = renderHelper.PaddingSize;
        RenderWaveformWithPosition(renderRect, track, renderHelper, textures);
        _badge.Render(renderHelper, track, renderRect);
        var volumeArea = new Rect(x + (2 * h), y, w - (2 * h), h);

        var tint = gui.Color;
        gui.Color = new ColorF(1, 1, 1, DEFAULT_TRANSPARANCY);
        var muteImage = track.Volume == 0 ? textures.TrackUnmute : textures.TrackMute;
        if (renderHelper.RenderButton(new Rect(x, y, h, h), muteImage, p).CurrentState == ButtonState.CLICKED)
        {
            track.ToggleMute();
        }

        gui.Color = new ColorF(1, 1, 1, 0.48f);
        var v = track.Volume;
        gui.DrawTexture(volumeArea, textures.TrackVolume);
        gui.DrawTexture(new Rect(volumeArea.X, volumeArea.Y + (volumeArea.Height * (1 - v)), volumeArea.Width * v, volumeArea.Height * v), textures.TrackVolume);

        gui.Color = new ColorF(1, 1, 1, _muteOrUnmuteAtEndButtonTransparancy.Value);
        var muted = track.Volume == 0;
        var atEndTouch = renderHelper.RenderButton(new Rect(x + h, y, h, h), muted ? textures.UnmuteAtEnd : textures.MuteAtEnd, p);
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
            track.Volume += touch.DeltaPosition.X / w;
            mainController.StartDraggingTrackView(track, touch);
        }
    }

    // Apart from Render: a lambda there would make every pass allocate the closure over the track.
    private void StartBlinking(RenderHelper renderHelper, Track track)
    {
        // Until the track has muted or unmuted itself.
        renderHelper.StartTask(_muteOrUnmuteAtEndButtonTransparancy.Pulse(renderHelper, () => track.UnmuteAtEnd || track.MuteAtEnd));
    }
}
