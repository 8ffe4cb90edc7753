namespace Kelvara.Desktop.Audio.Jack;

/// <summary>A processor with ports whose latencies depend on each other, told when the server recomputes them.</summary>
internal interface IJackLatencyFollower
{
    /// <summary>Notification thread: sets the latency of the ports on the other side for the mode (capture or playback).</summary>
    void Propagate(int mode);
}
