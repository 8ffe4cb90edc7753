using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio;

/// <summary>Linux's <c>struct sched_param</c>: the real-time priority of a thread.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SchedParam
{
    public int Priority;
}
