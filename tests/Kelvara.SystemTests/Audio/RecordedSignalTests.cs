using System.Diagnostics;
using Kelvara.Audio;
using Kelvara.Desktop.Audio;
using Kelvara.SystemTests.Window;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A known signal made by sox plays into a second null sink whose monitor, remapped, is the default
/// microphone; the real application in its real window records a track from it by two clicks.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class RecordedSignalTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 48000;
    private const int SIGNAL_SECONDS = 40;
    private const string VOICE_SINK = "voice";
    private const string MICROPHONE = "microphone";

    // One step of 16-bit audio: every stage of the path carries 16-bit samples exactly.
    private const float STEP = 1f / 32768;

    private readonly string _folder = Directory.CreateTempSubdirectory("kelvara-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(256)]
    [InlineData(1024)]
    public void A_track_recorded_through_the_window_holds_the_microphone_signal_sample_for_sample(int deviceFrames)
    {
        using var server = new PulseAudioServer();
        server.EnsureRunning();
        server.RunClient("pactl", "load-module", "module-null-sink", $"sink_name={VOICE_SINK}", $"rate={RATE}", "channels=1");
        server.RunClient("pactl", "load-module", "module-remap-source", $"master={VOICE_SINK}.monitor", $"source_name={MICROPHONE}");
        server.RunClient("pactl", "set-default-source", MICROPHONE);
        var signal = MakeSignal();
        using var player = server.StartClient("pacat", "--playback", $"--device={VOICE_SINK}", "--format=s16le", $"--rate={RATE}", "--channels=1", "--raw", Path.Combine(_folder, "signal.raw"));
        using var environment = new NativeEnvironment().Set(SdlAudioSettings.BLOCK_FRAMES_VARIABLE, $"{deviceFrames}");
        foreach (var (name, value) in server.ClientEnvironment)
        {
            environment.Set(name, value);
        }

        try
        {
            using var app = new ApplicationRunner(display);
            var main = app.Host.Get<Kelvara.Core.MainController>();
            Assert.Equal("", app.Application.Audio.StatusMessage);

            // The first stream on an idle null sink stalls for about two seconds.
            RunFor(app, 2.5);
            var view = main.LoopController.GetTracks().Values.First()!;
            app.Click(view.TargetRect.Center);
            Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
            RunFor(app, 4);
            app.Click(view.TargetRect.Center);
            RunFor(app, 0.5);

            Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
            var track = main.LoopController.GetTracks().Keys.First();
            var clip = new float[track.GetNumberOfSamples()];
            track.Clip!.GetData(clip, 0);
            var (offset, wrong, largest, ringEarlier) = Compare(clip, signal, Ring(main));
            output.WriteLine($"clip of {clip.Length} frames found at signal frame {offset}: {wrong} samples differ by more than one 16-bit step "
                + $"({ringEarlier} of them hold the signal of one ring earlier), largest difference {largest}");
            output.WriteLine(string.Join(Environment.NewLine, app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal))));
            Assert.True(wrong == 0, $"{wrong} of {clip.Length} recorded samples are not what the microphone heard");
        }
        finally
        {
            player.Kill();
        }
    }

    private static void RunFor(ApplicationRunner app, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            app.RunFrames(1);
        }
    }

    // White noise as 16-bit samples, so no stage of the path rounds it.
    private float[] MakeSignal()
    {
        var path = Path.Combine(_folder, "signal.raw");
        ExternalTool.Run("sox", "sox", "-n", "-r", $"{RATE}", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", path, "synth", $"{SIGNAL_SECONDS}", "whitenoise", "vol", "0.5");
        var bytes = File.ReadAllBytes(path);
        var signal = new float[bytes.Length / 2];
        for (var i = 0; i < signal.Length; i++)
        {
            signal[i] = BitConverter.ToInt16(bytes, 2 * i) * STEP;
        }

        return signal;
    }

    private static int Ring(Kelvara.Core.MainController main) => main.AudioRecorder.GetDirectPlaybackTrack().GetNumberOfSamples();

    /// <summary>Where in the signal the clip begins, found from its first frames; how many of its samples then differ, and how many of those a ring too early.</summary>
    private static (int Offset, int Wrong, float Largest, int RingEarlier) Compare(float[] clip, float[] signal, int ring)
    {
        const int PROBE = 32;
        for (var offset = 0; offset + clip.Length <= signal.Length; offset++)
        {
            var probe = 0;
            while (probe < PROBE && Math.Abs(clip[probe] - signal[offset + probe]) <= STEP)
            {
                probe++;
            }

            if (probe < PROBE)
            {
                continue;
            }

            var wrong = 0;
            var ringEarlier = 0;
            var largest = 0f;
            for (var i = 0; i < clip.Length; i++)
            {
                var difference = Math.Abs(clip[i] - signal[offset + i]);
                largest = Math.Max(largest, difference);
                if (difference > STEP)
                {
                    wrong++;
                    ringEarlier += offset + i >= ring && Math.Abs(clip[i] - signal[offset + i - ring]) <= STEP ? 1 : 0;
                }
            }

            return (offset, wrong, largest, ringEarlier);
        }

        Assert.Fail("the clip's first frames are nowhere in the signal");
        return default;
    }
}
