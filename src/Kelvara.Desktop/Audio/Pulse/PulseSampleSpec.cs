using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>pa_sample_spec: the format, rate and channels of a stream.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PulseSampleSpec
{
    public int Format;
    public uint Rate;
    public byte Channels;
}
