using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>pa_buffer_attr, in bytes; uint.MaxValue leaves a field to the server.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PulseBufferAttr
{
    public uint MaxLength;
    public uint TargetLength;
    public uint Prebuffer;
    public uint MinimumRequest;
    public uint FragmentSize;
}
