namespace Kelvara.Platform.Input;

/// <summary>MIDI in: the messages that arrived since the last frame, and what the menu says of the source.</summary>
public interface IMidiInput
{
    /// <summary>What the menu's device status names: the connected source, or why there is none.</summary>
    string Status { get; }

    /// <summary>False when no MIDI can arrive at all on this audio backend.</summary>
    bool IsAvailable { get; }

    /// <summary>Moves the messages received since the last call to the end of the list, oldest first.</summary>
    void Drain(List<MidiMessage> into);
}
