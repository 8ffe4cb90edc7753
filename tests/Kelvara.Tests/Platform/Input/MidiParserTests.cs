using System.Globalization;
using Kelvara.Platform.Input;

namespace Kelvara.Tests.Platform.Input;

public sealed class MidiParserTests
{
    [Theory]
    [InlineData("90 3C 64", "NoteOn 0 60 100")]
    [InlineData("9F 3C 00", "NoteOff 15 60 0")]
    [InlineData("80 3C 40", "NoteOff 0 60 64")]
    [InlineData("B2 50 7F", "ControlChange 2 80 127")]
    [InlineData("C0 05", "ProgramChange 0 5 0")]
    // Running status: the status byte is left out of the messages that follow it.
    [InlineData("90 3C 64 3E 64 3C 00", "NoteOn 0 60 100, NoteOn 0 62 100, NoteOff 0 60 0")]
    [InlineData("C1 00 01 02", "ProgramChange 1 0 0, ProgramChange 1 1 0, ProgramChange 1 2 0")]
    // Real-time bytes fall between any two bytes and break nothing.
    [InlineData("90 F8 3C FE 64", "NoteOn 0 60 100")]
    // System exclusive data is skipped, whatever its bytes look like, and ends running status.
    [InlineData("F0 7E 3C 64 90 F7 3C 64 B0 56 7F", "ControlChange 0 86 127")]
    [InlineData("90 3C 64 F0 01 F7 3E 64", "NoteOn 0 60 100")]
    // A message cut short by a new status byte is dropped; the new one counts.
    [InlineData("90 3C B0 56 7F", "ControlChange 0 86 127")]
    [InlineData("90 3C", "")]
    // Data bytes with no status before them, and the kinds the looper does not answer to.
    [InlineData("3C 64 45", "")]
    [InlineData("E0 00 40 A0 3C 10 D0 20 F2 01 02 F1 05", "")]
    public void Bytes_become_the_channel_messages_they_hold(string hex, string expected)
    {
        var parser = new MidiParser();
        var messages = new List<string>();
        foreach (var part in hex.Split(' '))
        {
            if (parser.TryFeed(byte.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture), out var message))
            {
                messages.Add($"{message.Kind} {message.Channel} {message.Number} {message.Value}");
            }
        }

        Assert.Equal(expected, string.Join(", ", messages));
    }
}
