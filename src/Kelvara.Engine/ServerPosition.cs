namespace Kelvara.Engine;

/// <summary>
/// Where a stream stood when its sound server last reported: the frame heard or captured at
/// <paramref name="Seconds"/> on the engine's clock, whether the stream was running then (a stopped one
/// does not move on), the frames per second it runs at, and how many reports came so far.
/// </summary>
public readonly record struct ServerPosition(double Frame, double Seconds, bool Running, double FramesPerSecond, long Reports)
{
    /// <summary>The frame at the given time, moved on from the report while the stream runs.</summary>
    public double FrameAt(double seconds) => Running ? Frame + ((seconds - Seconds) * FramesPerSecond) : Frame;
}
