using System.Diagnostics;

namespace Kelvara.Desktop;

/// <summary>Keeps the loop below a frame rate when presenting does not wait for the display (offscreen, no vsync, nothing presented).</summary>
internal sealed class FramePacer(double maxFramesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _minimumSeconds = 1.0 / maxFramesPerSecond;
    private double _lastFrame;

    public void Wait() => WaitSeconds(_minimumSeconds, Thread.Sleep);

    /// <summary>Waits until a frame at <paramref name="framesPerSecond"/> is due, through a sleep that may end early.</summary>
    public void Wait(double framesPerSecond, Action<int> sleep) => WaitSeconds(1.0 / framesPerSecond, sleep);

    private void WaitSeconds(double seconds, Action<int> sleep)
    {
        var early = seconds - (_clock.Elapsed.TotalSeconds - _lastFrame);
        if (early > 0)
        {
            // Sleep takes whole milliseconds; rounding down would let the rate creep over the limit.
            sleep((int)Math.Ceiling(early * 1000));
        }

        _lastFrame = _clock.Elapsed.TotalSeconds;
    }
}
