using System.Diagnostics;
using System.Numerics;
using Kelvara.Core;
using Kelvara.Desktop.Audio;
using Kelvara.SystemTests.Window;
using Kelvara.Views.TrackViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A session built through the real window from drums, bass and chords that a player feeds into a
/// second null sink whose monitor is the microphone: a free recording trimmed by its start handle, two
/// overdubs, reverb on the chords, a shift, a merge. Played backwards at half speed, every pass of the
/// mix is the one before it, and so is every track heard alone, as the mixer hands them to the device.
/// What the sink's monitor heard is compared too: it must repeat where the device holds its blocks (at
/// 1024 frames); at 256 the sound server now and then moves the sound by some frames of its own, which
/// is only reported.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ReversePlaybackTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private const int RATE = 48000;
    private const float PITCH = -0.5f;
    private const string VOICE_SINK = "voice";
    private const string MICROPHONE = "microphone";

    // On a loaded machine the output may drop out under a listening; it is taken again.
    private const int ATTEMPTS = 3;

    // Long enough for the chords' room (a concert hall) to have rung out what it heard before.
    private const double ROOM_SECONDS = 10;

    // Float sums of the room differ in their last bits from pass to pass; the sink carries 16-bit samples.
    private const float MIXER_EXACT = 1e-5f;
    private const float SINK_EXACT = 1e-4f;

    private readonly string _folder = Directory.CreateTempSubdirectory("kelvara-reverse-").FullName;
    private PulseAudioServer? _server;
    private Process? _player;

    public void Dispose()
    {
        StopPlayer();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(256, false)]
    [InlineData(1024, true)]
    public void A_built_session_played_backwards_at_half_speed_repeats_every_pass_sample_for_sample(int deviceFrames, bool sinkHolds)
    {
        using var server = _server = new PulseAudioServer();
        server.EnsureRunning();
        server.RunClient("pactl", "load-module", "module-null-sink", $"sink_name={VOICE_SINK}", $"rate={RATE}", "channels=1");
        server.RunClient("pactl", "load-module", "module-remap-source", $"master={VOICE_SINK}.monitor", $"source_name={MICROPHONE}");
        server.RunClient("pactl", "set-default-source", MICROPHONE);
        WriteSignals();
        using var environment = new NativeEnvironment().Set(SdlAudioSettings.BLOCK_FRAMES_VARIABLE, $"{deviceFrames}");
        foreach (var (name, value) in server.ClientEnvironment)
        {
            environment.Set(name, value);
        }

        using var app = new ApplicationRunner(display);
        var main = app.Host.Get<MainController>();
        var loop = main.LoopController;
        var tracks = loop.GetTracks().Keys.ToArray();
        TrackView View(int i) => loop.GetTracks().GetAt(i).Value!;

        // The first stream on an idle null sink stalls for about two seconds.
        RunFor(app, 2.5);
        Play("drums");
        RunFor(app, 0.5);
        app.Click(View(0).TargetRect.Center);
        RunFor(app, 2.07);
        app.Click(View(0).TargetRect.Center);
        RunFor(app, 0.5);
        var clipping = Assert.IsType<ClippingTrackState>(View(0).CurrentTrackState);

        // The start handle, dragged by the mouse, stops between two frames.
        var strip = View(0).TargetRect;
        var startHandle = new Vector2(strip.X + (strip.Height / 4), strip.Center.Y);
        app.Drag(startHandle, startHandle + new Vector2(40, 0));
        output.WriteLine($"trimmed from {clipping.StartClippingTimesample} to {clipping.EndClippingTimesample}");
        RunFor(app, 2);
        app.Click(View(1).TargetRect.Center);
        RunFor(app, 0.3);
        Assert.Equal(tracks[0].GetNumberOfSamples(), main.Metronome.GetNumberOfSamples());

        Overdub(app, View(1), "bass");
        loop.SetLoopCount(2);
        Overdub(app, View(2), "chords");
        tracks[2].SetUserReverbPresetBasedOnName("Concerthall");
        main.ShiftTiming(tracks[2], -137);
        Overdub(app, View(3), "bass");
        StopPlayer();
        var from = View(3).TargetRect;
        app.Drag(new Vector2(from.X + (3 * from.Height), from.Center.Y), View(1).TargetRect.Center);
        RunFor(app, 0.3);
        app.ClickLabel("Yes");
        Assert.False(tracks[3].HasAudio);
        loop.SetPitch(PITCH);

        // The chords' room rings in over the first passes. Alone, a track's room goes on; the others'
        // rooms hold still, so the chords are heard alone first, their room never held.
        RunFor(app, ROOM_SECONDS);
        var faults = new List<string>();
        var pass = (int)(loop.TotalLoopCount * main.Metronome.GetNumberOfSamples() / -PITCH);
        faults.AddRange(Check(app, "the mix", pass, sinkHolds));
        foreach (var t in new[] { 2, 0, 1 })
        {
            tracks[t].IsAlone = true;
            RunFor(app, 0.5);
            faults.AddRange(Check(app, $"track {t + 1} alone", (int)(tracks[t].GetNumberOfSamples() / -PITCH), sinkHolds));
            tracks[t].IsAlone = false;
        }

        output.WriteLine(string.Join(Environment.NewLine, app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal))));
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>
    /// Two passes and a little, as the mixer hands them to the device and as the sink's monitor hears
    /// them: each pass against the one before it. Frames the device lost are silence in their places,
    /// so a listening with a counted dropout is taken again.
    /// </summary>
    private List<string> Check(ApplicationRunner app, string what, int pass, bool sinkHolds)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (tapped, heard, dropped) = Listen(app, (2 * pass) + (RATE / 2));
            var (mixer, mixerAt) = LargestStep(tapped, pass);
            var (sink, sinkAt) = LargestStep(heard, pass);
            output.WriteLine($"{what}: a pass of {pass} frames; largest difference from the pass before: {mixer:G3} at the mixer (frame {mixerAt}, "
                + $"the pass moved by {Moved(tapped, pass, mixerAt)} frames there), {sink:G3} at the sink (frame {sinkAt}, moved by {Moved(heard, pass, sinkAt)}); {dropped} dropouts counted meanwhile");
            if (dropped > 0 && attempt < ATTEMPTS)
            {
                // The rooms missed what the lost frames held: their tails ring in again first.
                output.WriteLine($"{what}: the output dropped out; listening again");
                RunFor(app, ROOM_SECONDS);
                continue;
            }

            var faults = new List<string>();
            if (dropped > 0)
            {
                faults.Add($"{what}: the output dropped out in each of {ATTEMPTS} listenings, so no two passes could be compared");
            }
            else if (mixer > MIXER_EXACT)
            {
                faults.Add($"{what}: the mixer's frame {mixerAt} differs by {mixer:G3} from the one a pass before it");
            }
            else if (sinkHolds && sink > SINK_EXACT)
            {
                faults.Add($"{what}: the sink heard frame {sinkAt} {sink:G3} off the one a pass before it");
            }

            return faults;
        }
    }

    /// <summary>The first channel of what the mixer hands over and of what the sink plays, over the given frames; the dropouts counted meanwhile.</summary>
    private (float[] Tapped, float[] Heard, long Dropped) Listen(ApplicationRunner app, int frames)
    {
        var tapped = new float[frames];
        var count = 0;
        void Tap(ReadOnlySpan<float> block, int channels, long frame)
        {
            for (var i = 0; i < block.Length / channels && count < frames; i++)
            {
                tapped[count++] = block[i * channels];
            }
        }

        var audio = app.Application.Audio;
        var dropouts = audio.OutputDropouts;
        audio.AddOutputTap(Tap);
        var heard = _server!.RecordSink(() => RunFor(app, (frames / (double)RATE) + 0.5));
        audio.RemoveOutputTap(Tap);
        Assert.True(count == frames, $"the mixer handed over only {count} of {frames} frames");
        return (tapped, heard, audio.OutputDropouts - dropouts);
    }

    /// <summary>How many frames later than a pass before it the sound around a frame comes, within 64 either way.</summary>
    private static int Moved(float[] samples, int pass, int at)
    {
        const int REACH = 64;
        var (best, bestError) = (0, double.MaxValue);
        for (var lag = -REACH; at >= 0 && lag <= REACH; lag++)
        {
            var error = 0.0;
            for (var i = Math.Max(REACH, at - 500); i < Math.Min(samples.Length - pass - REACH, at + 500); i++)
            {
                var difference = samples[i + pass + lag] - samples[i];
                error += difference * difference;
            }

            (best, bestError) = error < bestError ? (lag, error) : (best, bestError);
        }

        return best;
    }

    private static (float Largest, int At) LargestStep(float[] samples, int pass)
    {
        var largest = 0f;
        var at = -1;
        for (var i = 0; i + pass < samples.Length; i++)
        {
            var difference = Math.Abs(samples[i + pass] - samples[i]);
            if (difference > largest)
            {
                (largest, at) = (difference, i);
            }
        }

        return (largest, at);
    }

    private void Overdub(ApplicationRunner app, TrackView view, string signal)
    {
        Play(signal);
        app.Click(view.TargetRect.Center);
        Assert.IsType<WaitingToRecordTrackState>(view.CurrentTrackState);
        Assert.True(app.RunFramesUntil(() => view.CurrentTrackState is NormalTrackState, TimeSpan.FromSeconds(30)), "the overdub never ended");
        RunFor(app, 0.5);
    }

    // A minute of each, as 16-bit samples: drums on the beat at 120 BPM, a bass line, a chord held over two beats.
    private void WriteSignals()
    {
        Write("drums", static i =>
        {
            var beat = i % 24000;
            var kick = beat < 4000 ? 0.8f * MathF.Exp(-beat / 900f) * MathF.Sin(2 * MathF.PI * 55 * beat / RATE * (1 + (2 * MathF.Exp(-beat / 300f)))) : 0;
            var hat = (i + 12000) % 24000;
            var noise = hat < 1500 ? 0.2f * MathF.Exp(-hat / 200f) * (((((uint)hat * 2654435761u) >> 16) / 32768f) - 1) : 0;
            return kick + noise;
        });
        Write("bass", static i => 0.4f * MathF.Exp(-(i % 12000) / 6000f) * MathF.Sin(2 * MathF.PI * (i % 48000 < 24000 ? 55f : 73.4f) * i / RATE));
        Write("chords", static i => 0.2f * MathF.Exp(-(i % 96000) / 40000f)
            * (MathF.Sin(2 * MathF.PI * 261.6f * i / RATE) + MathF.Sin(2 * MathF.PI * 329.6f * i / RATE) + MathF.Sin(2 * MathF.PI * 392f * i / RATE)));
    }

    private void Write(string name, Func<int, float> signal)
    {
        var bytes = new byte[2 * RATE * 60];
        for (var i = 0; i < bytes.Length / 2; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(2 * i), (short)Math.Round(Math.Clamp(signal(i), -1, 1) * 32767));
        }

        File.WriteAllBytes(Path.Combine(_folder, name + ".raw"), bytes);
    }

    private void Play(string name)
    {
        StopPlayer();
        _player = _server!.StartClient("pacat", "--playback", $"--device={VOICE_SINK}", "--format=s16le", $"--rate={RATE}", "--channels=1", "--raw", Path.Combine(_folder, name + ".raw"));
    }

    private void StopPlayer()
    {
        if (_player is not null)
        {
            _player.Kill();
            _player.WaitForExit();
            _player.Dispose();
            _player = null;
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
}
