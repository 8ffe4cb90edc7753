namespace Kelvara.Platform.Input;

/// <summary>
/// One channel message: a note's number and velocity, a controller's number and value, or a program
/// number (its value 0). A note-on with velocity 0 arrives as a note-off, as MIDI means it.
/// </summary>
public readonly record struct MidiMessage(MidiMessageKind Kind, byte Channel, byte Number, byte Value);
