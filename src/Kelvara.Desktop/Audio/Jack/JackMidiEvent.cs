using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>jack_midi_event_t: one MIDI event of a cycle, its bytes in the port's buffer.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JackMidiEvent
{
    /// <summary>The frame of the cycle the event came at.</summary>
    public uint Time;
    public nuint Size;
    public IntPtr Buffer;
}
