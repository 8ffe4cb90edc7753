namespace Kelvara.Platform.Input;

/// <summary>The MIDI input of a backend that has none: MIDI reaches the application through a JACK server only.</summary>
public sealed class NoMidiInput : IMidiInput
{
    public const string NEEDS_JACK = "MIDI needs JACK or PipeWire";

    public static readonly NoMidiInput Instance = new();

    public string Status => NEEDS_JACK;

    public bool IsAvailable => false;

    public void Drain(List<MidiMessage> into)
    {
    }
}
