using System.Diagnostics;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Audio;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The application as a user starts it through pw-jack, on a PipeWire of the test's own: it plays on
/// PipeWire's JACK at the quantum asked for, its ports go to the sink, and its process callback runs
/// every cycle (jack_rec records from it for as long as asked). Its own process, since this one's
/// libjack is jackd2's.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PipeWireJackTests(XvfbFixture server, ITestOutputHelper output)
{
    private const int QUANTUM = 256;
    private const int RATE = 48000;
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_application_plays_on_PipeWires_JACK_at_its_quantum_into_the_sink()
    {
        Assert.NotNull(server);
        using var pipewire = new PipeWireServer();
        var data = Directory.CreateTempSubdirectory("kelvara-pipewire-app-").FullName;
        var start = new ProcessStartInfo(ExternalTool.Find("pw-jack") ?? throw new InvalidOperationException("pw-jack is not installed (Debian package pipewire-jack)"));
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Kelvara.Desktop"), "--data-dir", data, "--audio-driver", "jack", "--window", "540x960"])
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in pipewire.Environment)
        {
            start.Environment[name] = value;
        }

        start.Environment["PIPEWIRE_QUANTUM"] = $"{QUANTUM}/{RATE}";
        using var app = Process.Start(start) ?? throw new InvalidOperationException("the application did not start");
        var recording = Path.Combine(data, "out_1.wav");
        try
        {
            var clock = Stopwatch.StartNew();
            while (!pipewire.Connections("Kelvara:out_1").Contains($"{PipeWireServer.SINK}:playback_FL"))
            {
                Assert.False(app.HasExited, $"the application ended ({(app.HasExited ? app.ExitCode : 0)}): {Log(data)}");
                Assert.True(clock.Elapsed < _startTimeout, $"Kelvara:out_1 did not reach the sink: {string.Join(", ", pipewire.Ports())}; {Log(data)}");
                Thread.Sleep(200);
            }

            Assert.Contains($"{PipeWireServer.SINK}:playback_FR", pipewire.Connections("Kelvara:out_2"));
            Assert.Contains($"Audio: JACK client 'Kelvara' at {RATE} Hz, {QUANTUM}-frame periods", Log(data), StringComparison.Ordinal);

            // Another client of the same graph records from the port: the graph runs with it in.
            var recorded = pipewire.Run("jack_rec", "-f", recording, "-d", "1", "Kelvara:out_1");
            Assert.True(recorded.ExitCode == 0, recorded.ToString());
            var clip = WavDecoder.Decode(recording, "recorded");
            output.WriteLine($"jack_rec recorded {clip.Samples} frames at {clip.Frequency} Hz from Kelvara:out_1");
            Assert.Equal(RATE, clip.Frequency);
            Assert.InRange(clip.Samples, RATE - QUANTUM, RATE + QUANTUM);
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
                app.WaitForExit(5000);
            }

            output.WriteLine(Log(data));
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Log(string data)
    {
        var log = Path.Combine(data, "kelvara.log");
        return File.Exists(log) ? string.Join(System.Environment.NewLine, File.ReadLines(log).Where(static l => l.Contains("Audio", StringComparison.Ordinal))) : "(no log)";
    }
}
