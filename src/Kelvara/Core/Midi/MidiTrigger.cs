namespace Kelvara.Core.Midi;

/// <summary>A note, a controller or a program number, on any channel: what a map entry answers to.</summary>
public readonly record struct MidiTrigger(MidiTriggerKind Kind, byte Number)
{
    public static MidiTrigger Note(int number) => new(MidiTriggerKind.Note, (byte)number);

    public static MidiTrigger Control(int number) => new(MidiTriggerKind.Control, (byte)number);

    public static MidiTrigger Program(int number) => new(MidiTriggerKind.Program, (byte)number);

    /// <summary>As the MIDI tab shows it: "Note 60", "CC 80", "Program 0".</summary>
    public string Text => Kind switch
    {
        MidiTriggerKind.Note => $"Note {Number}",
        MidiTriggerKind.Control => $"CC {Number}",
        _ => $"Program {Number}",
    };

    /// <summary>As the preferences keep it: "n60", "c80", "p0".</summary>
    public string Code => Kind switch
    {
        MidiTriggerKind.Note => $"n{Number}",
        MidiTriggerKind.Control => $"c{Number}",
        _ => $"p{Number}",
    };

    public static bool TryParseCode(ReadOnlySpan<char> code, out MidiTrigger trigger)
    {
        trigger = default;
        if (code.Length < 2 || !byte.TryParse(code[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) || number > 127)
        {
            return false;
        }

        MidiTriggerKind? kind = code[0] switch
        {
            'n' => MidiTriggerKind.Note,
            'c' => MidiTriggerKind.Control,
            'p' => MidiTriggerKind.Program,
            _ => null,
        };
        if (kind is null)
        {
            return false;
        }

        trigger = new MidiTrigger(kind.Value, number);
        return true;
    }
}
