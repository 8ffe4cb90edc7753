using Kelvara.Platform.Input;

namespace Kelvara.Testing;

/// <summary>MIDI bytes that a test sends, parsed as the JACK backend parses its events; each shows in the next frame.</summary>
public sealed class HeadlessMidiInput : IMidiInput
{
    private readonly List<MidiMessage> _pending = [];
    private MidiParser _parser;

    // Nothing to say by default, so that the status line of every other scenario is as without MIDI.
    public string Status { get; set; } = "";

    public bool IsAvailable { get; set; } = true;

    public void Send(params byte[] bytes)
    {
        foreach (var value in bytes)
        {
            if (_parser.TryFeed(value, out var message))
            {
                _pending.Add(message);
            }
        }
    }

    public void Drain(List<MidiMessage> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
