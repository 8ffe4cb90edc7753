namespace Kelvara.Platform.Input;

/// <summary>The channel messages the application answers to; the parser drops every other kind.</summary>
public enum MidiMessageKind : byte
{
    NoteOn,
    NoteOff,
    ControlChange,
    ProgramChange,
}
