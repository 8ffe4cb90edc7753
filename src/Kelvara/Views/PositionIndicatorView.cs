/*
 * Draws one strip back to front in a single Render call: background, loop bands, the play marker
 * while recording is guided by timing, and the microphone level along the foot. SuperView supplies
 * the rectangles and glides them when the layout moves the view. From one call to the next, Render
 * carries over only the held microphone width.
 */
using Kelvara.Audio;

namespace Kelvara.Views;

/// <summary>The thin bar under the tracks: the play position in the loop, the loop bands and the microphone level.</summary>
public sealed class PositionIndicatorView(LoopController loopController, AudioRecorder audioRecorder, RenderHelper renderHelper, TextureHolder textures)
    : SuperView(renderHelper, textures)
{
    private float _previousMicVolumeWidth;

    public bool IsShowingSettings { get; set; }

    public float Height => _rect.Height;

    public void Render()
    {
        var r = _renderRect;
        Gui.DrawTexture(r, _textures.PositionIndicatorBackground);

        if (!loopController.IsInfinitiveLoopCount)
        {
            var count = loopController.TotalLoopCount;
            var width = r.Width / count;
            // Starting at 1 leaves the first loop plain: 4 loops over 400 pixels are tinted from
            // 100 to 200 and from 300 to 400, and a single loop gets no band.
            for (var i = 1; i < count; i += 2)
            {
                Gui.DrawTexture(new(r.X + (i * width), r.Y, width, r.Height), _textures.BlueTransparentPixel);
            }
        }

        if (loopController.IsRecordingGuidedByTiming())
        {
            var p = loopController.IsInfinitiveLoopCount
                ? loopController.Metronome.GetPositionRelativeToWidth(_rect.Width)
                : loopController.GetPositionInLoopRelativeToWidth(_rect.Width);
            var marker = 3 * _renderHelper.PaddingSize;
            Gui.DrawTexture(new(p - marker, r.Y, marker, r.Height - _renderHelper.TrackTopBottomPadding), _textures.NormalPositionIndicator);
        }

        var level = audioRecorder.GetMicrophoneInputVolume(r.Width);
        if (level > _previousMicVolumeWidth)
        {
            _previousMicVolumeWidth = level;
        }

        // A louder level is taken at once, a quieter one approached by 2% per call: a peak of 100
        // is drawn as 98, then 96.04.
        _previousMicVolumeWidth *= 0.98f;
        var w = _previousMicVolumeWidth;
        // A third of the bar: a level that can be seen, under the marker's foot.
        var barHeight = Math.Max(_renderHelper.TrackTopBottomPadding, r.Height / 3);
        Gui.DrawTexture(new((r.Width - w) * 0.5f, r.Y + r.Height - barHeight, w, barHeight), _textures.MicVolumeIndicator);
    }
}
