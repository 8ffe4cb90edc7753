namespace Kelvara.Platform.Input;

/// <summary>
/// Turns MIDI bytes into channel messages, one byte at a time and without allocating, so that it can
/// run in an audio callback. It keeps running status, skips system exclusive data and real-time
/// bytes wherever they fall, and drops a message that a new status byte cut short.
/// </summary>
public struct MidiParser
{
    private byte _status;
    private byte _first;
    private bool _hasFirst;
    private bool _inSystemExclusive;

    /// <summary>Takes the next byte; true when it completed a message the application answers to.</summary>
    public bool TryFeed(byte value, out MidiMessage message)
    {
        message = default;
        if (value >= 0xF8)
        {
            // Real-time bytes may sit inside any message and belong to none.
            return false;
        }

        if (value >= 0x80)
        {
            _hasFirst = false;
            _inSystemExclusive = value == 0xF0;

            // System common messages end running status; their data bytes are skipped.
            _status = value < 0xF0 ? value : (byte)0;
            return false;
        }

        if (_inSystemExclusive || _status == 0)
        {
            return false;
        }

        var kind = _status & 0xF0;
        var channel = (byte)(_status & 0x0F);
        if (kind is 0xC0 or 0xD0)
        {
            return kind == 0xC0 && Complete(new MidiMessage(MidiMessageKind.ProgramChange, channel, value, 0), out message);
        }

        if (!_hasFirst)
        {
            _first = value;
            _hasFirst = true;
            return false;
        }

        _hasFirst = false;
        return kind switch
        {
            0x90 when value > 0 => Complete(new MidiMessage(MidiMessageKind.NoteOn, channel, _first, value), out message),
            0x90 or 0x80 => Complete(new MidiMessage(MidiMessageKind.NoteOff, channel, _first, value), out message),
            0xB0 => Complete(new MidiMessage(MidiMessageKind.ControlChange, channel, _first, value), out message),
            _ => false,
        };
    }

    private static bool Complete(in MidiMessage made, out MidiMessage message)
    {
        message = made;
        return true;
    }
}
