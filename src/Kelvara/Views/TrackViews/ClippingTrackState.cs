using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.TrackViews;

/// <summary>
/// The first free recording being trimmed: two handles keep the part between them, and the
/// metronome's tempo follows the kept length.
/// </summary>
public sealed class ClippingTrackState : SuperWaveformTrackState
{
    private ClippingButton _draggingClippingButton = ClippingButton.NOTHING;
    private int _draggingClippingButtonFingerId = -1;

    public enum ClippingButton
    {
        START = 0,
        END = 1,
        NOTHING = 2,
    }

    /// <summary>
    /// Fractional sample positions, so that slow drags of less than a sample add up; Drag relies on
    /// 0 &lt;= start &lt;= end &lt;= the track's sample count.
    /// </summary>
    public float StartClippingTimesample { get; set; }
    public float EndClippingTimesample { get; set; }

    /// <summary>
    /// The whole frames the cut keeps: from the start's frame to the end's. The tempo takes the same,
    /// so the bar is exactly as long as the trimmed track; the length between the two floats, cut
    /// down, is a frame shorter whenever the start lies further into its frame than the end.
    /// </summary>
    public int KeptFrames => (int)EndClippingTimesample - (int)StartClippingTimesample;

    public override void Render(MainController mainController, LoopController loopController, RenderHelper renderHelper, TextureHolder textures, Track track, Rect renderRect)
    {
        var gui = renderHelper.Gui;
        var (y, w, h) = (renderRect.Y, renderRect.Width, renderRect.Height);
        RenderWaveformWithPosition(renderRect, track, renderHelper, textures);

        float n = track.GetNumberOfSamples();
        var a = n == 0 ? 0 : w * StartClippingTimesample / n;
        var b = n == 0 ? w : w * EndClippingTimesample / n;
        var startHandle = new Rect(a, y, 0.5f * h, h);
        var endHandle = new Rect(b - (0.5f * h), y, 0.5f * h, h);
        gui.DrawTexture(startHandle, textures.ClippingLeftButton);
        gui.DrawTexture(endHandle, textures.ClippingRightButton);

        if (_draggingClippingButton == ClippingButton.NOTHING)
        {
            var startTouch = renderHelper.RenderButton(startHandle, "");
            var endTouch = renderHelper.RenderButton(endHandle, "");
            if (startTouch.CurrentState == ButtonState.DOWN)
            {
                Grab(renderHelper, ClippingButton.START, startTouch.Id);
            }
            else if (endTouch.CurrentState == ButtonState.DOWN)
            {
                Grab(renderHelper, ClippingButton.END, endTouch.Id);
            }
        }
        else if (renderHelper.FindTouch(_draggingClippingButtonFingerId) is { } touch)
        {
            if (touch.CurrentState == ButtonState.DOWN && renderRect.Contains(touch.Position))
            {
                Drag(touch.DeltaPosition.X * 0.25f / w * n, n);
                loopController.SetMetronomeTempoBasedOnTimesamples(KeptFrames);
            }
            else if (touch.CurrentState == ButtonState.CLICKED)
            {
                // The release is the handle's own: a strip under it would finish the clipping for good.
                renderHelper.CurrentTouches.Remove(touch);
                Release(renderHelper);
            }
        }
        else
        {
            // The finger is gone: cancelled, or lifted while this strip was not drawn.
            Release(renderHelper);
        }

        gui.DrawTexture(new Rect(0, y, a, h), textures.OrangeTransparentPixel);
        gui.DrawTexture(new Rect(b, y, w - b, h), textures.OrangeTransparentPixel);
    }

    private void Grab(RenderHelper renderHelper, ClippingButton button, int fingerId)
    {
        _draggingClippingButton = button;
        _draggingClippingButtonFingerId = fingerId;
        renderHelper.ReservedTouchFingerIds.Add(fingerId);
    }

    private void Release(RenderHelper renderHelper)
    {
        // The id must be removed before the field is reset, or the finger would stay reserved.
        renderHelper.ReservedTouchFingerIds.Remove(_draggingClippingButtonFingerId);
        _draggingClippingButton = ClippingButton.NOTHING;
        _draggingClippingButtonFingerId = -1;
    }

    private void Drag(float samples, float n)
    {
        if (_draggingClippingButton == ClippingButton.START)
        {
            // Each handle stops at the other, so the kept length can reach zero but never turn
            // negative.
            StartClippingTimesample = Math.Clamp(StartClippingTimesample + samples, 0, EndClippingTimesample);
        }
        else
        {
            EndClippingTimesample = Math.Clamp(EndClippingTimesample + samples, StartClippingTimesample, n);
        }
    }
}
