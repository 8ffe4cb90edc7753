/*
 * Runs the application against a JACK server and steers a helper process with text commands on its
 * standard input, reading one line of reply for each command. The application's frames are pumped
 * from the test while a reply is awaited, so the window keeps working during MIDI sending and
 * listening. Start has to run before anything that uses the application or the helper, and the
 * restart test calls it twice on the same server and data directory. Assertions then look at the
 * controllers, at the drawn text or at the peak the helper reports.
 */
using System.Diagnostics;
using System.Globalization;
using Kelvara.Core;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;
using Kelvara.SystemTests.Audio;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The real window on a JACK server of the test's own, with a MIDI client of the test's (Debian's
/// python3-jack-client) on Kelvara:midi_in, listening to Kelvara:out_1: a pedal's note turns the
/// metronome on and it is heard, two presses of a track's note record exactly one bar, a pedal
/// learnt on the MIDI tab still works after a restart, and a storm of events and garbage bytes does
/// only what its one real press asks.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class JackMidiTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const string SENDER_PORT = "midi-sender:out";

    private readonly JackServer _jack = new(48000, 256);
    /// <summary>
    /// Shared by both starts of the restart test, which is how a learnt mapping can outlive the
    /// first application. The GUID keeps tests from reading each other's settings.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "kelvara-midi-" + Guid.NewGuid().ToString("N"));
    private ApplicationRunner? _app;
    private Process? _sender;

    /// <summary>
    /// Looked up anew on each use, so after a restart it gives the new application's controller and
    /// not one from the disposed host.
    /// </summary>
    private MainController Main => _app!.Host.Get<MainController>();

    /// <summary>
    /// The log is read while the application still exists, the JACK clients end before their
    /// server, and the directory goes last, once the application using it is disposed. A start that
    /// failed early may have left no directory, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.Contains("MIDI", StringComparison.Ordinal) || l.Contains("JACK", StringComparison.Ordinal))));
        }

        JackServer.End(_sender);
        _app?.Dispose();
        _jack.Dispose();
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void A_pedals_note_turns_the_metronome_on_and_it_is_heard_and_the_menu_names_the_source()
    {
        Start();
        // A loaded machine may add ", N xruns" to the audio's part.
        var audio = $"JACK, {_jack.Period} frames";
        // A function and not a stored string, because the audio status can change between frames
        // and the text searched for must change with it.
        string Status() => $"{_app!.Application.Platform.Audio.StatusMessage}, MIDI: {SENDER_PORT}";
        Assert.True(
            _app!.RunFramesUntil(() => _app.Application.Platform.Audio.StatusMessage.StartsWith(audio, StringComparison.Ordinal) && _app.Gui.FindText(Status()) is not null, TimeSpan.FromSeconds(3)),
            $"the menu bar does not say \"{Status()}\" beginning \"{audio}\"; MIDI says \"{_app.Application.Platform.Midi.Status}\"");
        Assert.True(Main.Metronome.IsMuted);
        // The silent baseline: without it, the later peak could not be credited to the note.
        Assert.True(Peak(1) < 0.01f, "the muted metronome was heard");

        // Bytes are hexadecimal: 90 is note-on for the first channel, 45 is note 69 and 64 is
        // velocity 100.
        Send("90 45 64");

        Assert.True(_app.RunFramesUntil(() => !Main.Metronome.IsMuted, TimeSpan.FromSeconds(2)), "note 69 did not turn the metronome on");
        var peak = Peak(1.5);
        output.WriteLine($"peak on Kelvara:out_1 after note 69: {peak:F3}");
        Assert.True(peak > 0.1f, $"the metronome was not heard (peak {peak:F3})");
    }

    [Fact]
    public void Two_presses_of_a_tracks_note_a_bar_apart_record_exactly_that_bar()
    {
        Start();
        // Controller 57 hex is 87; value 7F is the press and 00 the release.
        Send("B0 57 7F", "B0 57 00");
        Assert.True(_app!.RunFramesUntil(() => !Main.Metronome.IsMuted, TimeSpan.FromSeconds(2)), "CC 87 did not turn the metronome on");
        var (track, view) = Main.LoopController.GetTracks().GetAt(0);

        Send("90 3C 64", "80 3C 00");
        Assert.True(_app.RunFramesUntil(() => view!.CurrentTrackState is RecordingTrackState, TimeSpan.FromSeconds(5)), "note 60 did not start a recording on track 1");
        // Sent as soon as recording is seen, without waiting out a bar, so the exact length
        // asserted below cannot come from the gap between the presses.
        Send("90 3C 64", "80 3C 00");
        Assert.True(_app.RunFramesUntil(() => view!.CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(5)), "note 60 again did not end the recording");

        Assert.Equal(Main.Metronome.GetNumberOfSamples(), track.GetNumberOfSamples());
    }

    [Fact]
    public void A_controller_learnt_for_play_or_stop_on_the_midi_tab_still_plays_after_a_restart()
    {
        Start();
        Main.MenuView.ExpandMenuView();
        Main.MenuView.CurrentMenuState = new MidiSettingsMenuState();
        _app!.RunFrames(30);
        _app.ClickLabel("Play or stop");
        // Lets the click on the row be handled before the controller arrives, since the row has to
        // be waiting for it.
        _app.RunFrames(2);
        Send("B0 14 7F", "B0 14 00");
        Assert.True(_app.RunFramesUntil(() => Main.Midi.Map.Describe(LooperAction.PlayOrStop) == "CC 20", TimeSpan.FromSeconds(2)), $"play or stop is mapped to \"{Main.Midi.Map.Describe(LooperAction.PlayOrStop)}\"");
        _app.Screenshot("midi-tab-learnt");

        // Both must end here: Start overwrites the two fields, and Dispose would then reach only
        // the second pair.
        JackServer.End(_sender);
        _app.Dispose();
        Start();
        // The state after a restart is not assumed; the press has to flip whatever it is.
        var playing = Main.LoopController.IsPlaying();

        Send("B0 14 7F", "B0 14 00");

        Assert.True(_app.RunFramesUntil(() => Main.LoopController.IsPlaying() != playing, TimeSpan.FromSeconds(2)), "the learnt CC 20 did not play or stop after the restart");
    }

    [Fact]
    public void A_storm_of_ten_thousand_events_with_garbage_in_a_second_does_only_what_its_one_press_asks()
    {
        Start();
        var storm = Path.Combine(_dataDirectory, "storm.txt");
        var lines = new List<string>();
        for (var i = 0; i < 10_000; i++)
        {
            // Each pattern comes 1250 times. The controller's values run 2, 10, up to 58 (3A),
            // below 64. The cut note is followed by bare data bytes: joined across events, 90 45
            // and 45 would make a press of note 69 and unmute the metronome, so each event has to
            // be parsed by itself.
            lines.Add((i % 8) switch
            {
                0 => "90 1E 64",                         // an unmapped note
                1 => "80 1E 00",
                2 => $"B0 56 {i % 64:X2}",               // play's controller, never reaching the middle
                3 => "F8",                               // clock
                4 => "F0 7E 45 64 3C 64 F7",             // system exclusive holding note-like bytes
                5 => "90 45",                            // a note cut short
                6 => "45 64 3C 64",                      // data bytes with no status
                _ => "E0 00 40",                         // pitch bend
            });
            if (i == 5000)
            {
                lines.Add("90 45 64");
            }
        }

        // WriteAllLines creates no directory and neither does this class, so this works only after
        // Start has run the application on it.
        File.WriteAllLines(storm, lines);
        var before = Describe();

        var answer = Command($"storm {storm} 1");
        Assert.True(_app!.RunFramesUntil(() => answer.IsCompleted, TimeSpan.FromSeconds(10)), "the storm was not sent");
        // Gives the application frames to act on the last events before its state is compared.
        _app.RunFrames(10);

        // Except keeps the lines that are new since the snapshot, so a changed tempo, track or
        // playback would show up here. A second toggle of the metronome would mute it again and
        // leave nothing.
        Assert.Equal("metronome muted False", string.Join(", ", Describe().Except(before)));
        Assert.Equal(0, _app.Application.Midi!.Dropped);
    }

    private void Start()
    {
        _app = new ApplicationRunner(server, _dataDirectory);
        Assert.True(_app.RunFramesUntil(() => _app.Application.Audio.StatusMessage.StartsWith("JACK", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), $"the status line says \"{_app.Application.Audio.StatusMessage}\"");
        _jack.WaitForPort("Kelvara:midi_in");

        // Debian's own python3, which has the package python3-jack-client.
        _sender = _jack.Start(new ProcessStartInfo("/usr/bin/python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true }, Path.Combine(AppContext.BaseDirectory, "Audio", "jack_midi_sender.py"), "Kelvara:midi_in", "Kelvara:out_1");
        var ready = _sender.StandardOutput.ReadLineAsync();
        var started = _app.RunFramesUntil(() => ready.IsCompleted, TimeSpan.FromSeconds(10));
        // A timeout gets its own text because null means the helper closed its output. The message
        // below is built even on success, and reading the error stream to its end would block on a
        // helper still running; only null leads there.
        var line = started ? ready.GetAwaiter().GetResult() : "no answer";
        Assert.True(line == "ready", $"the MIDI test client did not start (it needs the Debian package python3-jack-client): {line ?? _sender.StandardError.ReadToEnd()}");
        _app.RunFrames(10);
    }

    /// <summary>Sends each event in a cycle of its own, the application running frames meanwhile.</summary>
    private void Send(params string[] events)
    {
        foreach (var e in events)
        {
            var answer = Command($"send {e}");
            Assert.True(_app!.RunFramesUntil(() => answer.IsCompleted, TimeSpan.FromSeconds(5)), $"\"{e}\" was not sent");
        }
    }

    /// <summary>
    /// The number is sent and parsed with a point whatever the machine's culture. The reply's
    /// second word is the peak, and the wait allows five seconds beyond the listening time.
    /// </summary>
    private float Peak(double seconds)
    {
        var answer = Command(string.Create(CultureInfo.InvariantCulture, $"peak {seconds}"));
        Assert.True(_app!.RunFramesUntil(() => answer.IsCompleted, TimeSpan.FromSeconds(seconds + 5)), "the MIDI test client heard nothing");
        return float.Parse(answer.GetAwaiter().GetResult()!.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Await the returned line before the next command: the reader allows one pending read at a
    /// time, and replies are matched to commands by order alone.
    /// </summary>
    private Task<string?> Command(string line)
    {
        _sender!.StandardInput.WriteLine(line);
        return _sender.StandardOutput.ReadLineAsync();
    }

    /// <summary>
    /// Numbering the tracks keeps their lines distinct, so a set difference of two snapshots names
    /// the track that changed.
    /// </summary>
    private List<string> Describe()
    {
        var lines = new List<string>
        {
            $"playing {Main.LoopController.IsPlaying()}",
            $"metronome muted {Main.Metronome.IsMuted}",
            $"tempo {Main.Metronome.BPM}",
        };
        var number = 1;
        foreach (var (track, view) in Main.LoopController.GetTracks())
        {
            lines.Add($"track {number++} {view!.CurrentTrackState.GetType().Name}{(track.HasAudio ? " with audio" : "")}");
        }

        return lines;
    }
}
