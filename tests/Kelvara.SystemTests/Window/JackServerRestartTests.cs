using System.Globalization;
using Kelvara.Core;
using Kelvara.Desktop.Audio.Jack;
using Kelvara.Platform.Storage;
using Kelvara.Storage;
using Kelvara.SystemTests.Audio;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The real window on a JACK server of the test's own, at 44.1 kHz: the engine runs at the server's
/// rate, what Kelvara:out_1 plays is the metronome's bar sample for sample (so at its pitch), when
/// the server stops and starts again the client comes back by itself and plays the same again, and a
/// new period of the server's is the engine's at once.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class JackServerRestartTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 44100;
    private const int PERIOD = 1024;
    private const double RECORD_SECONDS = 5;

    private readonly JackServer _jack = new(RATE, PERIOD);
    private ApplicationRunner? _app;

    private MainController Main => _app!.Host.Get<MainController>();

    public void Dispose()
    {
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.Contains("Audio", StringComparison.Ordinal) || l.Contains("JACK", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        _jack.Dispose();
    }

    [Fact]
    public void The_metronome_plays_sample_for_sample_at_the_servers_rate_and_again_after_the_server_restarts_and_its_period_changes()
    {
        _app = new ApplicationRunner(server);
        var audio = _app.Application.Audio;
        Assert.Equal(RATE, audio.OutputSampleRate);
        Main.LoopController.ToggleMetronome();
        _app.RunFrames(30);
        AssertPlaysTheMetronome();

        _jack.Stop();
        Assert.True(_app.RunFramesUntil(() => audio.StatusMessage == "No JACK server: No sound output, no microphone", TimeSpan.FromSeconds(2)), $"the status line says \"{audio.StatusMessage}\"");
        _app.Screenshot("jack-server-gone");
        output.WriteLine($"server gone: \"{audio.StatusMessage}\"");

        _jack.Restart();
        Assert.True(_app.RunFramesUntil(() => audio.StatusMessage.StartsWith($"JACK, {PERIOD} frames", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), $"the status line says \"{audio.StatusMessage}\"");
        Assert.True(audio.Microphone.IsAvailable);
        Assert.Contains("system:playback_1", _jack.Connections("Kelvara:out_1"));
        _app.RunFrames(30);
        AssertPlaysTheMetronome();

        // The server's period is the engine's, changed while it plays.
        _jack.Run("jack_bufsize", "256");
        Assert.True(_app.RunFramesUntil(() => audio.StatusMessage.StartsWith("JACK, 256 frames", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), $"the status line says \"{audio.StatusMessage}\"");
        Assert.Equal(256, audio.BufferFrames);
        _app.RunFrames(30);
        AssertPlaysTheMetronome();
    }

    [Fact]
    public void A_server_that_comes_back_at_another_rate_is_refused_and_the_status_line_says_why()
    {
        _app = new ApplicationRunner(server);
        var audio = _app.Application.Audio;
        _jack.Restart(48000);
        var refused = $"{JackDeviceSource.RateNotice(48000, RATE)}: No sound output, no microphone";
        Assert.True(_app.RunFramesUntil(() => audio.StatusMessage == refused, TimeSpan.FromSeconds(10)), $"the status line says \"{audio.StatusMessage}\"");
        Assert.Contains(_app.Log.Lines, static l => l.Contains("the JACK server runs at 48000 Hz and Kelvara at 44100 Hz", StringComparison.Ordinal));
        _app.Screenshot("jack-rate-refused");
    }

    [Fact]
    public void A_loop_saved_at_48_kHz_plays_at_its_pitch_on_the_44_1_kHz_server()
    {
        _app = new ApplicationRunner(server);
        var loop = Path.Combine(Main.LoopStore.GetKelvaraPath(), "tone at 48 kHz");
        var content = Path.Combine(loop, "0");
        Directory.CreateDirectory(content);
        ExternalTool.Run("sox", "sox", "-n", "-r", "48000", "-c", "1", "-b", "16", Path.Combine(content, "0.wav"), "synth", "2", "sine", "440", "vol", "0.5");
        var settings = new LoopStoreSettings { MetronomeBPM = 120, MetronomeAccent = 4, Pitch = 1, TrackSettings = new TrackSettings?[6] };
        settings.TrackSettings[0] = new TrackSettings { Id = 0, UserReverbPreset = "Off", Volume = 1 };
        File.WriteAllText(Path.Combine(content, "settings.json"), SettingsJsonWriter.Write(settings));

        Main.StartTask(Main.MenuView.LoadLoop(new DirectoryInfo(loop)));
        var track = Main.LoopController.GetTracks().GetAt(0).Key;
        Assert.True(_app.RunFramesUntil(() => track.HasAudio && !Main.LoopStore.IsLoading, TimeSpan.FromSeconds(10)), $"the loop did not load: \"{Main.LoopStore.StatusMessage}\"");
        if (!Main.LoopController.IsPlaying())
        {
            Main.BottomControlsView.ToggleLoopPlay();
        }

        _app.RunFrames(30);
        var recorded = Record("Kelvara:out_1");
        var tone = ZeroCrossingTone(recorded, RATE);
        output.WriteLine($"the 48 kHz loop's 440 Hz tone plays at {tone:F2} Hz on the {RATE} Hz server");
        Assert.InRange(tone, 439, 441);
    }

    // Upward zero crossings over the recording's loud stretch, one a period.
    private static double ZeroCrossingTone(float[] recorded, int rate)
    {
        var loud = recorded.Select(static (s, i) => (s, i)).Where(static p => Math.Abs(p.s) > 0.2f).Select(static p => p.i).ToArray();
        Assert.True(loud.Length > rate / 2, "the tone was not heard");
        int? first = null;
        var last = 0;
        var crossings = -1;
        for (var i = loud[0] + 1; i < loud[^1]; i++)
        {
            if (recorded[i - 1] < 0 && recorded[i] >= 0)
            {
                first ??= i;
                last = i;
                crossings++;
            }
        }

        return crossings * (double)rate / (last - first!.Value);
    }

    /// <summary>Records Kelvara:out_1 with jack_rec and finds the metronome's bar in it, sample for sample, at the metronome's volume.</summary>
    private void AssertPlaysTheMetronome()
    {
        var bar = ClickLandings.Samples(Main.Metronome.BarClip!);
        var volume = Main.Metronome.Volume;
        var recorded = Record("Kelvara:out_1");
        // A click's beginning: loud after a quiet stretch, as the recording may begin within a click.
        const int QUIET = 200;
        var first = Enumerable.Range(QUIET, Math.Max(0, recorded.Length - QUIET))
            .FirstOrDefault(i => Math.Abs(recorded[i]) > 0.05f && recorded.AsSpan(i - QUIET, QUIET).IndexOfAnyExceptInRange(-0.05f, 0.05f) < 0, -1);
        var firstInBar = Array.FindIndex(bar, s => Math.Abs(s * volume) > 0.05f);
        Assert.True(first >= 0 && firstInBar >= 0, "no click was recorded");
        // The recording may begin on any beat: the bar lies where it matches best.
        var beat = bar.Length / (int)Main.Metronome.Accent;
        var (start, worst) = Enumerable.Range(0, (int)Main.Metronome.Accent)
            .Select(b => first - firstInBar - (b * beat))
            .Select(start => (start, Mismatch(recorded, bar, volume, start)))
            .MinBy(static m => m.Item2);
        output.WriteLine($"recorded {recorded.Length} frames; the bar ({bar.Length} frames) matches from frame {start} within {worst:E2}");
        Assert.True(recorded.Length - Math.Max(0, start) > bar.Length, "the recording holds less than a bar");
        Assert.InRange(worst, 0, 1e-4f);
    }

    // The most any recorded sample differs from the looping bar at the volume, with the bar's first frame at the given one.
    private static float Mismatch(float[] recorded, float[] bar, float volume, int start)
    {
        var worst = 0f;
        for (var i = Math.Max(0, start); i < recorded.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(recorded[i] - (volume * bar[(((i - start) % bar.Length) + bar.Length) % bar.Length])));
        }

        return worst;
    }

    // jack_rec writes 32-bit integers: one step is far below what the comparison allows.
    private float[] Record(string port)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kelvara-jack-rec-{Guid.NewGuid():N}.wav");
        try
        {
            using var recorder = _jack.Start("jack_rec", "-f", path, "-d", RECORD_SECONDS.ToString(CultureInfo.InvariantCulture), "-b", "32", port);
            Assert.True(_app!.RunFramesUntil(() => recorder.HasExited, TimeSpan.FromSeconds(RECORD_SECONDS + 10)), "jack_rec did not finish");
            return ClickLandings.Samples(WavDecoder.Decode(path, "recorded"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
