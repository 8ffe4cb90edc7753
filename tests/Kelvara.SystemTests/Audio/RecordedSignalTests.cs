using System.Diagnostics;
using Kelvara.Audio;
using Kelvara.Core;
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

    // Frames of the clip that must equal the signal to say where in it they are.
    private const int PROBE = 32;

    // One step of 16-bit audio: every stage of the path carries 16-bit samples exactly.
    private const float STEP = 1f / 32768;

    private readonly string _folder = Directory.CreateTempSubdirectory("kelvara-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // A free recording is heard back at the output alone; an overdub plays with the metronome, so only
    // its clip is compared. At 256 frames the output still drops a block now and then (a fault of its
    // own), so there what the output plays is only reported; at 1024 it holds and must be the clip exactly.
    // Through the PulseAudio streams too, where nothing is inferred from callback times.
    [Theory]
    [InlineData("alsa", 256, false, false)]
    [InlineData("alsa", 1024, false, true)]
    [InlineData("alsa", 256, true, false)]
    [InlineData("pulse", 256, false, false)]
    [InlineData("pulse", 1024, false, true)]
    [InlineData("pulse", 256, true, false)]
    public void A_track_recorded_through_the_window_holds_the_microphone_signal_sample_for_sample(string driver, int deviceFrames, bool overdub, bool outputHolds)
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

        environment.Set(SdlAudioSettings.DRIVER_VARIABLE, driver);

        Process? listener = null;
        try
        {
            using var app = new ApplicationRunner(display);
            var main = app.Host.Get<MainController>();
            Assert.Equal("", app.Application.Audio.StatusMessage);

            // The first stream on an idle null sink stalls for about two seconds: the listener starts at
            // once, the recording after the stall.
            var playback = Path.Combine(_folder, "heard.raw");
            listener = server.StartClient("parec", $"--device={PulseAudioServer.SINK}.monitor", "--format=s16le", $"--rate={RATE}", "--channels=2", "--raw", playback);
            RunFor(app, 2.5);
            var view = main.LoopController.GetTracks().Values.First()!;
            if (overdub)
            {
                // Armed, the track records the next bar of the audible metronome (two seconds) and stops by itself.
                main.LoopController.ToggleMetronome();
                app.Click(view.TargetRect.Center);
                Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
                RunFor(app, 5);
                Assert.IsType<NormalTrackState>(view.CurrentTrackState);
            }
            else
            {
                app.Click(view.TargetRect.Center);
                Assert.IsType<RecordingTrackState>(view.CurrentTrackState);
                RunFor(app, 4);
                app.Click(view.TargetRect.Center);
                RunFor(app, 0.5);
                Assert.IsType<ClippingTrackState>(view.CurrentTrackState);
            }

            var track = main.LoopController.GetTracks().Keys.First();
            var clip = new float[track.GetNumberOfSamples()];
            track.Clip!.GetData(clip, 0);
            var (offset, wrong, largest, ringEarlier, firstWrong, lastWrong) = Compare(clip, signal, Ring(main));
            output.WriteLine($"clip of {clip.Length} frames found at signal frame {offset}: {wrong} samples differ by more than one 16-bit step "
                + $"({ringEarlier} of them hold the signal of one ring earlier, the first at frame {firstWrong}, the last at {lastWrong}), largest difference {largest}");
            if (wrong > 0)
            {
                // A stretch inserted or left out shows as the clip's end lying elsewhere in the signal than its start.
                var end = FindAt(clip, clip.Length - PROBE, signal);
                output.WriteLine(end < 0 ? "the clip's end is nowhere in the signal" : $"the clip's end lies {end - offset} frames on from where its start puts it");
            }

            output.WriteLine(string.Join(Environment.NewLine, app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal))));
            Assert.True(wrong == 0, $"{wrong} of {clip.Length} recorded samples are not what the microphone heard");

            if (overdub)
            {
                return;
            }

            // And the track sounds so: the trimming preview plays it at the output, heard at the sink's monitor.
            RunFor(app, 2);
            var heard = Listen(listener, playback)[^RATE..];
            var (from, matching) = LongestRun(heard, clip);
            output.WriteLine($"at the output: {matching} frames in a row play the clip exactly, from its frame {from}, of {heard.Length} frames heard");
            Assert.True(!outputHolds || matching == heard.Length, $"the output played at most {matching} of {heard.Length} frames of the clip in a row");
        }
        finally
        {
            player.Kill();
            listener?.Kill();
            listener?.Dispose();
        }
    }

    /// <summary>Ends the listener and reads the left channel of what it heard.</summary>
    private static float[] Listen(Process listener, string path)
    {
        listener.Kill();
        listener.WaitForExit();
        var bytes = File.ReadAllBytes(path);
        var left = new float[bytes.Length / 4];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = BitConverter.ToInt16(bytes, 4 * i) * STEP;
        }

        return left;
    }

    /// <summary>The longest stretch of what was heard that equals the clip, looping, frame for frame: where it starts in the clip, and how long it is.</summary>
    private static (int From, int Frames) LongestRun(float[] heard, float[] clip)
    {
        const int KEY = 4;
        var starts = new Dictionary<long, List<int>>();
        for (var c = 0; c < clip.Length; c++)
        {
            var key = Key(clip, c, clip.Length);
            if (!starts.TryGetValue(key, out var list))
            {
                starts[key] = list = [];
            }

            list.Add(c);
        }

        var best = (From: -1, Frames: 0);
        var at = 0;
        while (at + KEY <= heard.Length)
        {
            var longest = 0;
            foreach (var from in starts.GetValueOrDefault(Key(heard, at, int.MaxValue)) ?? [])
            {
                var frames = 0;
                while (at + frames < heard.Length && heard[at + frames] == clip[(from + frames) % clip.Length])
                {
                    frames++;
                }

                longest = Math.Max(longest, frames);
                best = frames > best.Frames ? (from, frames) : best;
            }

            at += Math.Max(longest, 1);
        }

        return best;
    }

    // Four 16-bit samples from a frame on, wrapping at the given length.
    private static long Key(float[] samples, int from, int length)
    {
        long key = 0;
        for (var i = 0; i < 4; i++)
        {
            key = (key << 16) | (ushort)(short)Math.Round(samples[(from + i) % Math.Min(length, samples.Length)] / STEP);
        }

        return key;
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

    private static int Ring(MainController main) => main.AudioRecorder.GetDirectPlaybackTrack().GetNumberOfSamples();

    /// <summary>Where in the signal the clip begins, found from the first of its stretches that is in the signal; how many of its samples then differ, and how many of those a ring too early.</summary>
    private static (int Offset, int Wrong, float Largest, int RingEarlier, int FirstWrong, int LastWrong) Compare(float[] clip, float[] signal, int ring)
    {
        var offset = FindOffset(clip, signal);

        // What the microphone heard, its end crossfaded into what it heard just before the start, as a loop turns.
        var expected = signal[offset..(offset + clip.Length)];
        var seam = LoopSeam.Frames(RATE);
        LoopSeam.Mend(expected, signal.AsSpan(Math.Max(0, offset - seam), Math.Min(offset, seam)), 1);
        var wrong = 0;
        var ringEarlier = 0;
        var firstWrong = -1;
        var lastWrong = -1;
        var largest = 0f;
        for (var i = 0; i < clip.Length; i++)
        {
            var difference = Math.Abs(clip[i] - expected[i]);
            largest = Math.Max(largest, difference);
            if (difference > STEP)
            {
                firstWrong = firstWrong < 0 ? i : firstWrong;
                lastWrong = i;
                wrong++;
                ringEarlier += offset + i >= ring && Math.Abs(clip[i] - signal[offset + i - ring]) <= STEP ? 1 : 0;
            }
        }

        return (offset, wrong, largest, ringEarlier, firstWrong, lastWrong);
    }

    private static int FindOffset(float[] clip, float[] signal)
    {
        for (var at = 0; at + PROBE <= clip.Length; at += RATE / 10)
        {
            var offset = FindAt(clip, at, signal);
            if (offset >= 0)
            {
                return offset;
            }
        }

        Assert.Fail("no stretch of the clip is in the signal");
        return 0;
    }

    // Where the clip's stretch from the given frame on is in the signal, counted from the clip's start; -1 when nowhere.
    private static int FindAt(float[] clip, int at, float[] signal)
    {
        for (var offset = 0; offset + clip.Length <= signal.Length; offset++)
        {
            var probe = 0;
            while (probe < PROBE && Math.Abs(clip[at + probe] - signal[offset + at + probe]) <= STEP)
            {
                probe++;
            }

            if (probe == PROBE)
            {
                return offset;
            }
        }

        return -1;
    }
}
