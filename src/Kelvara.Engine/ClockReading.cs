namespace Kelvara.Engine;

/// <summary>
/// One consistent reading of a device's clock: the frames it has counted, its block, and the line
/// that maps its frame counter to the monotonic clock (a frame and its time, and seconds per frame),
/// and when the last callback came.
/// </summary>
internal readonly record struct ClockReading(long Frames, int BlockFrames, long AnchorFrames, double AnchorSeconds, double SecondsPerFrame, double CallbackSeconds)
{
    /// <summary>The device's frame counter at the given time, on the mapped line (not rounded).</summary>
    public double FrameAt(double seconds) => AnchorFrames + ((seconds - AnchorSeconds) / SecondsPerFrame);

    /// <summary>The time at which the device's counter reaches the given frame, on the mapped line.</summary>
    public double SecondsAt(double frame) => AnchorSeconds + ((frame - AnchorFrames) * SecondsPerFrame);
}
