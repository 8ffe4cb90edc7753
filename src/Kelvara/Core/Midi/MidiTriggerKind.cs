namespace Kelvara.Core.Midi;

/// <summary>What a pedal sends for a press.</summary>
public enum MidiTriggerKind : byte
{
    Note,
    Control,
    Program,
}
