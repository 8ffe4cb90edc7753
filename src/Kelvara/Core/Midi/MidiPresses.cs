using Kelvara.Platform.Input;

namespace Kelvara.Core.Midi;

/// <summary>
/// Tells a press from a message: a note going down, a controller rising to 64 or more, any program
/// change. A held note or controller presses once: its repeats and its release press nothing.
/// </summary>
public sealed class MidiPresses
{
    public const int CONTROL_PRESSED = 64;

    private readonly bool[] _notesDown = new bool[128];
    private readonly bool[] _controlsUp = new bool[128];

    public static MidiTrigger TriggerOf(in MidiMessage message) => message.Kind switch
    {
        MidiMessageKind.NoteOn or MidiMessageKind.NoteOff => MidiTrigger.Note(message.Number),
        MidiMessageKind.ControlChange => MidiTrigger.Control(message.Number),
        _ => MidiTrigger.Program(message.Number),
    };

    /// <summary>Takes the message into the held state; true when it is a press.</summary>
    public bool Take(in MidiMessage message)
    {
        var number = message.Number & 0x7F;
        switch (message.Kind)
        {
            case MidiMessageKind.NoteOn:
                return Rise(_notesDown, number, true);
            case MidiMessageKind.NoteOff:
                _notesDown[number] = false;
                return false;
            case MidiMessageKind.ControlChange:
                return Rise(_controlsUp, number, message.Value >= CONTROL_PRESSED);
            default:
                return true;
        }
    }

    private static bool Rise(bool[] held, int number, bool down)
    {
        var pressed = down && !held[number];
        held[number] = down;
        return pressed;
    }
}
