using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>jack_latency_range_t: the least and the most frames a port's sound takes to or from the hardware.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JackLatencyRange
{
    public uint Min;
    public uint Max;
}
