using Kelvara.Desktop.Audio.Jack;
using Kelvara.Platform.Input;
using Kelvara.Testing;

namespace Kelvara.SystemTests.Audio;

/// <summary>The MIDI port's side of the process callback: what it does with a cycle's events, without a server.</summary>
public sealed class JackMidiInputTests
{
    private static readonly byte[][] _storm =
    [
        [0x90, 0x3C, 0x64], [0x80, 0x3C, 0x00], [0xB0, 0x56, 0x7F], [0xF8], [0xF0, 0x7E, 0x45, 0xF7], [0x90, 0x45], [0xC0, 0x02],
    ];

    [Fact]
    public void A_storm_of_events_is_taken_on_the_audio_thread_without_allocating()
    {
        var input = new JackMidiInput();
        var received = new List<MidiMessage>(20_000);

        // 500 events a window, as a busy second's cycles bring them; the main thread drains between.
        AllocationProbe.AssertNone(
            _ =>
            {
                for (var i = 0; i < 500; i++)
                {
                    input.Take(_storm[i % _storm.Length]);
                }
            },
            prepare: _ => input.Drain(received),
            onNewThread: true);

        Assert.Equal(0, input.Dropped);
    }

    [Fact]
    public void Ten_thousand_events_in_a_second_arrive_whole_and_in_order()
    {
        var input = new JackMidiInput();
        var received = new List<MidiMessage>();

        // A second's worth between two frames of a main thread that stalled.
        for (var i = 0; i < 10_010; i++)
        {
            input.Take(_storm[i % _storm.Length]);
        }

        input.Drain(received);

        Assert.Equal(0, input.Dropped);
        Assert.Equal(1430 * 4, received.Count);
        Assert.Equal(new MidiMessage(MidiMessageKind.NoteOn, 0, 0x3C, 0x64), received[^4]);
        Assert.Equal(new MidiMessage(MidiMessageKind.ProgramChange, 0, 2, 0), received[^1]);
    }
}
