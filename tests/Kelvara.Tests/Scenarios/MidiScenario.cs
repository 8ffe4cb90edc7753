/*
 * Feeds raw MIDI bytes to a headless input and checks what they change in the running loop. Most
 * tests wrap the sending in Changes, which returns the differences as text, empty when the loop
 * ends as it began. Frames must run inside that action, since messages are acted on as the app
 * runs. Tests of stored mappings dispose the app and start another on the same data directory, so
 * the new one can know only what was saved.
 */
using System.Numerics;
using Kelvara.Core.Midi;
using Kelvara.Platform.Gui;
using Kelvara.Testing;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>MIDI pedals and keyboards, their bytes sent as a JACK port hands them over.</summary>
public sealed class MidiScenario : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "kelvara-midi-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced by the tests that restart, so Dispose closes whichever app is current, and does so
    /// before its directory is deleted.
    /// </summary>
    private HeadlessApp _app;

    public MidiScenario()
    {
        _app = Start();
    }

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    private HeadlessMidiInput Midi => _app.Platform.Midi;

    /// <summary>
    /// The high half of the first byte is the kind of message (9 note on, 8 note off, B controller,
    /// C program change) and the low half the channel, which varies here because a mapping holds on
    /// any of them. Programs count from zero: program 5 is track 6. A controller presses from 64
    /// up, so 64 acts and 63 does not.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x90, 69, 100 }, "metronome muted False")]
    [InlineData(new byte[] { 0x9A, 67, 1 }, "playing False")]
    [InlineData(new byte[] { 0xB0, 87, 127 }, "metronome muted False")]
    [InlineData(new byte[] { 0x93, 60, 90 }, "track 1 RecordingTrackState")]
    [InlineData(new byte[] { 0xC0, 5 }, "track 6 RecordingTrackState")]
    [InlineData(new byte[] { 0xBF, 85, 64 }, "track 6 RecordingTrackState")]
    // Below the middle a controller presses nothing; a note off, an unmapped note and sysex neither.
    [InlineData(new byte[] { 0xB0, 87, 63 }, "")]
    [InlineData(new byte[] { 0x80, 69, 0 }, "")]
    [InlineData(new byte[] { 0x90, 20, 100 }, "")]
    [InlineData(new byte[] { 0xF0, 0x7E, 69, 100, 0xF7 }, "")]
    public void A_pedal_does_what_its_key_does(byte[] bytes, string expected)
    {
        Assert.Equal(expected, Changes(() =>
        {
            Midi.Send(bytes);
            _app.Run(0.3);
        }));
    }

    [Theory]
    [InlineData(new byte[] { 0x90, 69, 100 })]
    [InlineData(new byte[] { 0xB0, 87, 127 })]
    public void A_held_note_or_controller_acts_once(byte[] press)
    {
        Assert.Equal("metronome muted False", Changes(() =>
        {
            // An even number of presses in all: each acted on would leave the metronome as it was.
            for (var i = 0; i < 30; i++)
            {
                // Each repeat gets a frame of its own, so the held state has to last from frame to
                // frame.
                Midi.Send(press);
                _app.Frame();
            }
        }));
    }

    [Fact]
    public void Pressed_again_after_its_release_a_pedal_acts_again()
    {
        // Note 69 and controller 87 both toggle the metronome, so two presses leave it as it was.
        // If just one of them acted, the text would be "metronome muted False".
        Assert.Equal("", Changes(() =>
        {
            Midi.Send(0x90, 69, 100, 0x80, 69, 0);
            _app.Frame();
            Midi.Send(0xB0, 87, 127, 0xB0, 87, 0);
            _app.Frame();
        }));
    }

    [Fact]
    public void A_storm_of_messages_changes_only_what_they_ask()
    {
        // Ten thousand messages in one frame: unmapped notes, a mapped controller wobbling below the
        // middle, clock bytes, and one metronome press in the middle of them.
        var storm = new List<byte>();
        for (var i = 0; i < 2500; i++)
        {
            // The value i % 64 stays within 0 to 63, one short of a press. Each round is four
            // messages in ten bytes; the clock byte 0xF8 is a whole message by itself.
            storm.AddRange([0x90, 30, 100, 0x80, 30, 0, 0xB0, 86, (byte)(i % 64), 0xF8]);
            if (i == 1250)
            {
                storm.AddRange([0x90, 69, 100]);
            }
        }

        Assert.Equal("metronome muted False", Changes(() =>
        {
            Midi.Send([.. storm]);
            _app.Run(0.3);
        }));
    }

    [Fact]
    public void Nothing_acts_while_a_name_is_typed()
    {
        OpenMenu();
        _app.Platform.ClickLabel(_app.Host, "Save");
        _app.Run(0.3);
        var field = _app.Platform.Gui.DrawLog.Single(static c => c.Kind == DrawKind.TextField).ScreenRect;
        _app.Platform.Click(_app.Host, field.Center);

        Assert.Equal("", Changes(() =>
        {
            // Notes 69 and 60 act in the first test, so the focused text field is what holds them
            // back here.
            Midi.Send(0x90, 69, 100, 0x90, 60, 100, 0xC0, 2);
            _app.Run(0.3);
        }));
    }

    [Fact]
    public void Learnt_on_the_midi_tab_a_controller_plays_and_stops_after_a_restart()
    {
        OpenMidiTab();
        _app.Platform.ClickLabel(_app.Host, "Play or stop");
        _app.Frame();
        Assert.NotNull(_app.Platform.Gui.FindText(MidiSettingsMenuState.LEARN_TEXT));
        Midi.Send(0xB0, 20, 127);
        _app.Run(0.3);
        Assert.NotNull(_app.Platform.Gui.FindText("CC 20"));
        Midi.Send(0xB0, 20, 0);

        // The first app is closed before the second opens the same directory, and the learnt
        // controller has to come from there.
        _app.Dispose();
        _app = Start();

        Assert.Equal("playing False", Changes(() =>
        {
            Midi.Send(0xB0, 20, 127);
            _app.Run(0.3);
        }));
        // Note 67 stops the loop under the default map. That it does nothing now shows that
        // learning replaces an action's old triggers instead of adding one.
        Assert.Equal("", Changes(() =>
        {
            Midi.Send(0x90, 67, 100);
            _app.Run(0.3);
        }));
    }

    [Fact]
    public void Reset_brings_the_default_map_back()
    {
        OpenMidiTab();
        _app.Platform.ClickLabel(_app.Host, "Redo");
        Midi.Send(0x90, 40, 100);
        _app.Run(0.3);
        // The learnt note stands alone, though the default map gives Redo both a note and a
        // controller; the reset must restore both.
        Assert.Equal("Note 40", _app.Main.Midi.Map.Describe(Kelvara.Core.LooperAction.Redo));

        _app.Platform.ClickLabel(_app.Host, MidiSettingsMenuState.RESET_TEXT);
        _app.Frame();

        Assert.Equal("Note 72, CC 89", _app.Main.Midi.Map.Describe(Kelvara.Core.LooperAction.Redo));
    }

    [Fact]
    public void A_damaged_map_in_the_preferences_gives_the_default_map_and_a_log_line()
    {
        // The first entry is well formed and the second is not: one bad entry is enough to drop
        // the whole map for the default, in which note 69 works the metronome.
        _app.Platform.Platform.Preferences.SetString(MidiControl.PREFERENCES_MAP, "TapTrack1=n60;garbage");
        _app.Dispose();
        _app = Start();

        Assert.Contains(_app.Platform.Log.Lines, static l => l.Contains("MIDI map", StringComparison.Ordinal));
        Assert.Equal("metronome muted False", Changes(() =>
        {
            Midi.Send(0x90, 69, 100);
            _app.Run(0.3);
        }));
    }

    [Fact]
    public void Without_midi_the_tab_says_what_it_needs_and_learns_nothing()
    {
        Midi.IsAvailable = false;
        Midi.Status = Kelvara.Platform.Input.NoMidiInput.NEEDS_JACK;
        OpenMidiTab();
        // With MIDI available, clicking an action's label starts learning, as in the restart test.
        _app.Platform.ClickLabel(_app.Host, "Undo");
        _app.Frame();

        Assert.NotNull(_app.Platform.Gui.FindText(Kelvara.Platform.Input.NoMidiInput.NEEDS_JACK));
        Assert.Null(_app.Main.Midi.Learning);
    }

    private HeadlessApp Start()
    {
        var app = new HeadlessApp(540, 960, dataDirectory: _dataDirectory);
        app.Run(0.3);
        return app;
    }

    private void OpenMenu()
    {
        var menuButton = _app.Main.MenuView.HiddenMenuHeight / 2;
        _app.Platform.Click(_app.Host, new Vector2(menuButton, menuButton));
        _app.Run(0.3);
    }

    private void OpenMidiTab()
    {
        OpenMenu();
        _app.Main.MenuView.CurrentMenuState = new MidiSettingsMenuState();
        // Draws the tab once, so that its labels are there to be found and clicked.
        _app.Frame();
    }

    /// <summary>
    /// The app is passed as it is at the call, so a restart belongs before Changes, not inside the
    /// action.
    /// </summary>
    private string Changes(Action action) => LoopDescription.Changes(_app, action);
}
