using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Audio;
using Kelvara.Views.MenuViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The Audio tab in the real window on a JACK server of the test's own, with four playback and two
/// capture ports, and a second "card" (a client with physical ports) that is plugged in and pulled:
/// the tab lists the ports, a click connects Kelvara's ports to the chosen ones (jack_lsp says so) and
/// the metronome reaches them, a recorder patched in by hand stays, the choice is kept apart from
/// SDL's, a chosen port that goes falls back to the first physical ports with a status text until it
/// is back, and the next start connects the kept choice.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class JackPortsWindowTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 48000;
    private const int PERIOD = 256;
    private const string CARD = "usb";
    private const string CARD_OUTPUT = "usb:playback_1 + playback_2";
    private const string CARD_SOURCE = "usb:out";
    private const string SDL_OUTPUT = "Built-in speakers";
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);

    private readonly JackServer _jack = new(RATE, PERIOD, playbackPorts: 4, capturePorts: 2);
    private readonly string _data = Directory.CreateTempSubdirectory("kelvara-jackports-").FullName;
    private JackCard? _card;
    private ApplicationRunner? _app;

    private MainController Main => _app!.Host.Get<MainController>();

    public void Dispose()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.Contains("Audio", StringComparison.Ordinal) || l.Contains("JACK", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        _card?.Dispose();
        _jack.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void The_ports_clicked_on_the_tab_are_connected_and_played_and_a_chosen_port_that_goes_falls_back_until_it_is_back()
    {
        new Preferences(Path.Combine(_data, "preferences.json"), new MemoryLog()).SetString(AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE, SDL_OUTPUT);
        PlugCard();
        _app = new ApplicationRunner(server, _data);
        var settings = Main.AudioDeviceSettings;
        Assert.Equal("jack", settings.Driver);
        Assert.Equal(["", "system:playback_1 + playback_2", "system:playback_3 + playback_4", CARD_OUTPUT], settings.OutputChoices);
        Assert.Equal(["", "system:capture_1", "system:capture_2", "usb:capture_1", CARD_SOURCE], settings.InputChoices);
        AssertConnected("system:playback_1", "system:playback_2", "system:capture_1");

        AudioTabRows.Open(_app);
        Assert.NotNull(_app.Gui.FindText(AudioSettingsMenuState.BufferText(PERIOD, serverSets: true)));
        _app.Click(AudioTabRows.ValueCentre(_app, "Buffer"));
        _app.RunFrames(5);
        Assert.Equal(AudioSettingsMenuState.SERVER_BUFFER_TEXT, Main.MenuView.StatusMessage);
        Assert.Equal(PERIOD, settings.BufferFrames);

        // A recorder patched in by hand is not one of the tab's ports: the clicks leave it.
        Main.BottomControlsView.ToggleMuteMetronome();
        var recording = Path.Combine(_data, "recorder.wav");
        using var recorder = _jack.Start("jack_rec", "-f", recording, "-d", "4", "Kelvara:out_1");
        Assert.True(_app.RunFramesUntil(() => _jack.Connections("Kelvara:out_1").Any(IsRecorder), _patience), "jack_rec did not connect");

        // Each click moves the output on, and the connections follow it; the microphone's, patched by hand, stay.
        _jack.Run("jack_connect", "system:capture_2", "Kelvara:in_1");
        while (settings.Output != CARD_OUTPUT)
        {
            _app.Click(AudioTabRows.ValueCentre(_app, "Output"));
            _app.RunFrames(3);
            var (left, right) = Pair(settings.Output.Length > 0 ? settings.Output : "system:playback_1 + playback_2");
            AssertConnected(left, right, "system:capture_1", "system:capture_2");
        }

        Assert.Contains(_jack.Connections("Kelvara:out_1"), IsRecorder);
        Assert.True(_app.RunFramesUntil(() => recorder.HasExited, _patience), "jack_rec did not finish");
        var recorded = ClickLandings.Samples(WavDecoder.Decode(recording, "recorded")).Max(Math.Abs);
        output.WriteLine($"the recorder patched in heard the metronome at a peak of {recorded:F3}");
        Assert.True(recorded > 0.1f, $"the recorder heard a peak of {recorded}");

        while (settings.Input != CARD_SOURCE)
        {
            _app.Click(AudioTabRows.ValueCentre(_app, "Microphone"));
            _app.RunFrames(3);
            AssertConnected("usb:playback_1", "usb:playback_2", settings.Input.Length > 0 ? settings.Input : "system:capture_1");
        }

        var heard = CardPeaks();
        output.WriteLine($"the card's ports heard the metronome at peaks {heard[0]:F3} and {heard[1]:F3}");
        Assert.All(heard, p => Assert.True(p > 0.1f, $"the chosen ports heard peaks of {string.Join(", ", heard)}"));
        var take = AudioTabRows.TakePeak(_app, 0);
        output.WriteLine($"a take from {CARD_SOURCE}, a tone at 0.25: peak {take:F4}");
        Assert.InRange(take, 0.24f, 0.26f);
        _app.Screenshot("jack-ports-chosen");

        // Kept for JACK apart from SDL's choice, and the latency is kept per port pair.
        var preferences = _app.Host.Platform.Preferences;
        Assert.Equal(CARD_OUTPUT, preferences.GetString("Jack" + AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE));
        Assert.Equal(CARD_SOURCE, preferences.GetString("Jack" + AudioDeviceSettings.PREFERENCES_INPUT_DEVICE));
        Assert.Equal(SDL_OUTPUT, preferences.GetString(AudioDeviceSettings.PREFERENCES_OUTPUT_DEVICE));
        var audio = _app.Application.Audio;
        Assert.EndsWith($"to {CARD_OUTPUT}", audio.OutputDescription, StringComparison.Ordinal);
        Assert.EndsWith($"from {CARD_SOURCE}", audio.InputDescription, StringComparison.Ordinal);

        // A connection made in a patch bay stays while nothing is chosen.
        _jack.Run("jack_connect", "Kelvara:out_1", "system:playback_4");
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1));
        Assert.Contains("system:playback_4", _jack.Connections("Kelvara:out_1"));

        // Pulled: the first physical ports stand in, and the status line and the rows say so.
        _card!.Dispose();
        _card = null;
        var gone = $"Output \"{CARD_OUTPUT}\" and microphone \"{CARD_SOURCE}\" are gone: using the defaults";
        Assert.True(_app.RunFramesUntil(() => Main.MenuView.StatusMessage == gone, _patience), $"the status line says \"{Main.MenuView.StatusMessage}\"");
        AssertConnected("system:playback_1", "system:playback_2", "system:capture_1");
        _app.RunFrames(5);
        Assert.NotNull(_app.Gui.FindText(AudioSettingsMenuState.DeviceName(CARD_OUTPUT, replaced: true)));
        Assert.NotNull(_app.Gui.FindText(AudioSettingsMenuState.DeviceName(CARD_SOURCE, replaced: true)));
        Assert.EndsWith("to system:playback_1 + playback_2", audio.OutputDescription, StringComparison.Ordinal);
        _app.Screenshot("jack-ports-gone");

        // Plugged in again: connected again, and the status line no longer says it is gone.
        PlugCard();
        Assert.True(_app.RunFramesUntil(() => Main.MenuView.StatusMessage.Length == 0, _patience), $"the status line says \"{Main.MenuView.StatusMessage}\"");
        AssertConnected("usb:playback_1", "usb:playback_2", CARD_SOURCE);
        Assert.All(CardPeaks(), p => Assert.True(p > 0.1f, "the card's ports heard nothing once back"));

        // The next start connects what was kept.
        _app.Dispose();
        _app = new ApplicationRunner(server, _data);
        Assert.Equal(CARD_OUTPUT, Main.AudioDeviceSettings.Output);
        AssertConnected("usb:playback_1", "usb:playback_2", CARD_SOURCE);
    }

    private static bool IsRecorder(string port) => port.StartsWith("jackrec:", StringComparison.Ordinal);

    // "usb:playback_1 + playback_2" names usb:playback_1 and usb:playback_2.
    private static (string Left, string Right) Pair(string name)
    {
        var parts = name.Split(" + ");
        return (parts[0], parts[1].Contains(':', StringComparison.Ordinal) ? parts[1] : parts[0][..(parts[0].IndexOf(':', StringComparison.Ordinal) + 1)] + parts[1]);
    }

    // Among the ports the tab lists, Kelvara's are connected to these and no others.
    private void AssertConnected(string left, string right, params string[] microphone)
    {
        var listed = (string c) => !IsRecorder(c);
        Assert.True(
            _app!.RunFramesUntil(() => _jack.Connections("Kelvara:out_1").Where(listed).SequenceEqual([left]) && _jack.Connections("Kelvara:out_2").Where(listed).SequenceEqual([right]) && _jack.Connections("Kelvara:in_1").Order().SequenceEqual(microphone.Order()), _patience),
            $"Kelvara:out_1 goes to {string.Join(", ", _jack.Connections("Kelvara:out_1"))}, out_2 to {string.Join(", ", _jack.Connections("Kelvara:out_2"))}, in_1 comes from {string.Join(", ", _jack.Connections("Kelvara:in_1"))}; expected {left}, {right} and {string.Join(", ", microphone)}");
    }

    private void PlugCard() => _card = new JackCard(_jack, CARD, 2, 1);

    // What the card's playback ports heard over a second.
    private float[] CardPeaks() => _card!.PeaksDuring(() => _app!.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1)));
}
