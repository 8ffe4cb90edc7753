using System.Diagnostics;

namespace Kelvara.Desktop;

/// <summary>Keeps the loop below a frame rate when presenting does not wait for the display (offscreen, no vsync).</summary>
internal sealed class FramePacer(double maxFramesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _minimumSeconds = 1.0 / maxFramesPerSecond;
    private double _lastFrame;

    public void Wait()
    {
        var early = _minimumSeconds - (_clock.Elapsed.TotalSeconds - _lastFrame);
        if (early > 0)
        {
            // Sleep takes whole milliseconds; rounding down would let the rate creep over the limit.
            Thread.Sleep((int)Math.Ceiling(early * 1000));
        }

        _lastFrame = _clock.Elapsed.TotalSeconds;
    }
}
