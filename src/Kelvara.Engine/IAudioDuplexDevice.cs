namespace Kelvara.Engine;

/// <summary>
/// An output whose one callback also captures the microphone, for the same frames: the frame the
/// microphone hears and the frame that plays are counted by one counter, so the engine places
/// recordings by that counter and the ports' latencies instead of inferring it from callback times.
/// </summary>
public interface IAudioDuplexDevice : IAudioOutputDevice
{
    /// <summary>The capture side, for the engine's input; disposing it leaves the device open.</summary>
    IAudioInputDevice Capture { get; }

    /// <summary>What the menu bar's status line says while it plays, such as "JACK, 64 frames"; once lost, what went.</summary>
    string Status { get; }

    /// <summary>The capture and playback latencies of the connected ports, in frames.</summary>
    DuplexLatency Latency { get; }

    /// <summary>Overruns the server reported since the device started.</summary>
    long Xruns { get; }

    /// <summary>
    /// The output's counter less the server's clock, in frames, at the last cycle: it holds still while
    /// the loop keeps the server's time, overruns included.
    /// </summary>
    long ServerOffset { get; }

    /// <summary>
    /// Main thread: the output's frame now (no earlier than what was rendered) and, on the capture
    /// ring's counter, the frame the microphone hears as that one plays.
    /// </summary>
    (long Output, long Input) FramesNow();
}
