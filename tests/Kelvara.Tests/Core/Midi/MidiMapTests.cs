/*
 * Checks MidiMap, which ties MIDI triggers (notes, controllers and programs) to looper actions. An
 * action may have several triggers, but a trigger belongs to one action at most, and the volume
 * takes only a controller. The tests look at the default map, at Learn, which keeps these rules
 * when a trigger is assigned, and at Serialize and TryParse, which write a map as text and refuse
 * text that breaks them.
 */
using Kelvara.Core;
using Kelvara.Core.Midi;

namespace Kelvara.Tests.Core.Midi;

public sealed class MidiMapTests
{
    [Theory]
    [InlineData(MidiTriggerKind.Note, 60, LooperAction.TapTrack1)]
    [InlineData(MidiTriggerKind.Note, 65, LooperAction.TapTrack6)]
    [InlineData(MidiTriggerKind.Control, 80, LooperAction.TapTrack1)]
    [InlineData(MidiTriggerKind.Control, 85, LooperAction.TapTrack6)]
    [InlineData(MidiTriggerKind.Program, 0, LooperAction.TapTrack1)]
    [InlineData(MidiTriggerKind.Program, 5, LooperAction.TapTrack6)]
    [InlineData(MidiTriggerKind.Note, 67, LooperAction.PlayOrStop)]
    [InlineData(MidiTriggerKind.Control, 86, LooperAction.PlayOrStop)]
    [InlineData(MidiTriggerKind.Note, 69, LooperAction.Metronome)]
    [InlineData(MidiTriggerKind.Control, 87, LooperAction.Metronome)]
    [InlineData(MidiTriggerKind.Note, 71, LooperAction.Undo)]
    [InlineData(MidiTriggerKind.Control, 88, LooperAction.Undo)]
    [InlineData(MidiTriggerKind.Note, 72, LooperAction.Redo)]
    [InlineData(MidiTriggerKind.Control, 89, LooperAction.Redo)]
    public void The_default_map_answers_to_the_documented_pedals(MidiTriggerKind kind, int number, LooperAction expected)
    {
        Assert.True(MidiMap.CreateDefault().TryGetAction(new MidiTrigger(kind, (byte)number), out var action));
        Assert.Equal(expected, action);
    }

    /// <summary>
    /// Notes 66 and 68 lie between mapped notes and program 6 comes right after the last mapped
    /// one, so a range that reaches too far is caught.
    /// </summary>
    [Theory]
    [InlineData(MidiTriggerKind.Note, 66)]
    [InlineData(MidiTriggerKind.Note, 68)]
    [InlineData(MidiTriggerKind.Control, 1)]
    [InlineData(MidiTriggerKind.Program, 6)]
    public void The_default_map_leaves_other_pedals_alone(MidiTriggerKind kind, int number)
        => Assert.False(MidiMap.CreateDefault().TryGetAction(new MidiTrigger(kind, (byte)number), out _));

    [Fact]
    public void A_learnt_trigger_replaces_what_the_action_had_and_moves_from_its_old_action()
    {
        var map = MidiMap.CreateDefault();

        // Note 60 tapped track 1; learnt for play or stop it moves there, and play loses note 67 and CC 86.
        Assert.True(map.Learn(LooperAction.PlayOrStop, MidiTrigger.Note(60)));

        Assert.True(map.TryGetAction(MidiTrigger.Note(60), out var action));
        Assert.Equal(LooperAction.PlayOrStop, action);
        Assert.False(map.TryGetAction(MidiTrigger.Note(67), out _));
        Assert.False(map.TryGetAction(MidiTrigger.Control(86), out _));
        Assert.Equal("Note 60", map.Describe(LooperAction.PlayOrStop));
        // The old action loses just the trigger that moved and keeps its controller and program.
        Assert.Equal("CC 80, Program 0", map.Describe(LooperAction.TapTrack1));
    }

    [Fact]
    public void The_volume_learns_only_a_controller()
    {
        var map = MidiMap.CreateDefault();

        // A refused trigger returns false and leaves the action as it was, here with no trigger at
        // all.
        Assert.False(map.Learn(LooperAction.Volume, MidiTrigger.Note(40)));
        Assert.Equal("", map.Describe(LooperAction.Volume));
        Assert.True(map.Learn(LooperAction.Volume, MidiTrigger.Control(7)));
        Assert.Equal("CC 7", map.Describe(LooperAction.Volume));
    }

    [Fact]
    public void A_map_reads_back_as_it_was_written()
    {
        var map = MidiMap.CreateDefault();
        // The learnt triggers give entries to two actions beyond the defaults, so the round trip
        // covers changes as well as the default map.
        map.Learn(LooperAction.Volume, MidiTrigger.Control(7));
        map.Learn(LooperAction.TempoUp, MidiTrigger.Program(9));

        Assert.True(MidiMap.TryParse(map.Serialize(), out var read));

        Assert.Equal(map.Serialize(), read.Serialize());
        // Compares action by action too, so that the triggers must be back with their own actions
        // and not just give equal text.
        Assert.All(MidiMap.ACTIONS, a => Assert.Equal(map.Describe(a), read.Describe(a)));
    }

    /// <summary>
    /// Each text breaks the format in its own way: no entries, no assignment, an action listed
    /// twice, an unknown action, a number in place of a name, an unknown kind of trigger, and
    /// numbers outside 0 to 127. The case with 99 matters because Enum.TryParse accepts digits as a
    /// value even where no member has it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("TapTrack1=n60;TapTrack1=n61")]
    [InlineData("Sing=n60")]
    [InlineData("99=n60")]
    [InlineData("TapTrack1=x60")]
    [InlineData("TapTrack1=n128")]
    [InlineData("TapTrack1=n-1")]
    public void A_damaged_map_is_refused(string text)
        => Assert.False(MidiMap.TryParse(text, out _));

    [Fact]
    public void A_map_written_before_an_action_existed_reads_with_that_action_not_mapped()
    {
        // The default map has no trigger for TapTempo, so its entry is just the name and the
        // equals sign, and cutting that out leaves a well-formed text. Were it given a default
        // trigger, this replacement would have to take the trigger out as well.
        var text = MidiMap.CreateDefault().Serialize().Replace(";TapTempo=", "", StringComparison.Ordinal);

        Assert.True(MidiMap.TryParse(text, out var map));

        Assert.Equal("", map.Describe(LooperAction.TapTempo));
        // The other entries must still be read; a missing action does not put the whole map back
        // to another state.
        Assert.Equal("Note 69, CC 87", map.Describe(LooperAction.Metronome));
    }

    [Fact]
    public void A_map_that_gives_one_trigger_two_actions_or_the_volume_a_note_is_refused()
    {
        var text = MidiMap.CreateDefault().Serialize();

        // Note 60 already taps track 1 in the default map, so adding it to Redo gives one trigger
        // two actions.
        Assert.False(MidiMap.TryParse(text.Replace("Redo=", "Redo=n60,", StringComparison.Ordinal), out _));
        // Volume has no default trigger, so the inserted note becomes its only one. TryParse must
        // hold to the same rule as Learn.
        Assert.False(MidiMap.TryParse(text.Replace("Volume=", "Volume=n10", StringComparison.Ordinal), out _));
    }
}
