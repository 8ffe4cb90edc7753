using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// pa_timing_info: where a stream's indices stood, and the sink's and source's latencies, at the
/// moment <see cref="TimestampSeconds"/> (the system's real-time clock) on the server.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PulseTimingInfo
{
    public long TimestampSeconds;
    public long TimestampMicroseconds;
    public int SynchronizedClocks;
    public ulong SinkMicroseconds;
    public ulong SourceMicroseconds;
    public ulong TransportMicroseconds;
    public int Playing;
    public int WriteIndexCorrupt;
    public long WriteIndex;
    public int ReadIndexCorrupt;
    public long ReadIndex;
    public ulong ConfiguredSinkMicroseconds;
    public ulong ConfiguredSourceMicroseconds;
    public long SinceUnderrun;
}
