namespace Kelvara.Engine;

/// <summary>
/// A device whose sound server says where its stream stands: which frame is heard at the speakers now,
/// or captured at the microphone now. The engine places recordings by that instead of inferring it from
/// callback times, so what a stall or a dropout did is measured, not guessed.
/// </summary>
public interface IServerTimedDevice
{
    /// <summary>
    /// The server's last report: the frame heard (an output, on the mixer's counter) or captured (a
    /// microphone, on the ring's counter) at a time on the engine's clock; <see cref="ServerPosition.Reports"/>
    /// is 0 until the server has said.
    /// </summary>
    ServerPosition Position { get; }

    /// <summary>Main thread: that frame at the given time on the engine's clock, moved on from the last report; null before one.</summary>
    double? FrameAt(double seconds);
}
