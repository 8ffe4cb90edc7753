using System.Globalization;
using Kelvara.Core;
using Kelvara.Desktop;
using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Soak;

/// <summary>
/// Plays the real application for a while and counts what the audio went through: the metronome and
/// six tracks with reverb, the window shown. Arguments: minutes, then "pin" to hold the device buffer
/// where it starts (as during a recording), and "metronome" to play the metronome alone. Run it with
/// a display and a sound server (DISPLAY, PULSE_SERVER, SDL_AUDIO_DRIVER=alsa); ALSA's own underrun
/// lines go to standard error. With a JACK server running (JACK_DEFAULT_SERVER) it plays on JACK and
/// also reports the server's xruns and how long each process callback ran against the period.
/// </summary>
internal static class Program
{
    private const string REVERB = "Concerthall";

    public static int Main(string[] args)
    {
        var minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var pin = args.Contains("pin");
        var metronomeOnly = args.Contains("metronome");
        var folder = Directory.CreateTempSubdirectory("kelvara-soak-").FullName;
        var clock = new SystemClock();
        var log = new ConsoleLog(clock);
        using var application = new DesktopApplication(folder, log);
        var engine = application.Audio;
        application.Host.Start();
        var main = application.Host.Get<MainController>();
        if (pin)
        {
            engine.IsRecording = () => true;
        }

        if (main.Metronome.IsMuted)
        {
            main.LoopController.ToggleMetronome();
        }

        var bar = main.Metronome.GetNumberOfSamples();
        var index = 0;
        foreach (var track in main.LoopController.GetTracks().Keys)
        {
            if (metronomeOnly)
            {
                break;
            }

            track.Clip = Noise(bar * (1 + (index % 2)), engine.OutputSampleRate, index++);
            track.SetUserReverbPresetBasedOnName(REVERB);
            track.Pitch = main.LoopController.GetPitch();
            track.Play();
            main.LoopController.SyncTrackWithMetronome(track);
            track.UpdateWaveform();
        }

        var gcStart = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var pausedStart = GC.GetTotalPauseDuration();
        var longestPause = TimeSpan.Zero;
        var lastGc = -1L;
        var end = clock.Now + (minutes * 60);
        var frames = 0L;
        while (clock.Now < end && application.RunFrame())
        {
            frames++;
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            if (info.Index != lastGc)
            {
                lastGc = info.Index;
                foreach (var pause in info.PauseDurations)
                {
                    longestPause = pause > longestPause ? pause : longestPause;
                }
            }
        }

        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcStart;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SOAK minutes={minutes} pin={pin} metronomeOnly={metronomeOnly} buffer={engine.BufferFrames} frames={frames} "
            + $"outputDropouts={engine.OutputDropouts} inputDropouts={engine.InputDropouts} "
            + $"gcCollections={collections} gcPausedMs={(GC.GetTotalPauseDuration() - pausedStart).TotalMilliseconds:F1} gcLongestMs={longestPause.TotalMilliseconds:F2}"));
        if (application.Jack?.Device is { } jack)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"JACK xruns={jack.Xruns} skippedFrames={engine.SkippedFrames} repeatedCycles={jack.RepeatedCycles} clockChanges={jack.ClockChanges} serverCpuLoad={jack.CpuLoad:F1}% serverOffset={jack.ServerOffset}"));
            Console.WriteLine($"JACK callback: {jack.CycleTimes.Report()}");
        }
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    /// <summary>Bursts of noise, a different pattern per track, so that every track plays and its reverb rings.</summary>
    private static SampleClip Noise(int frames, int rate, int seed)
    {
        var random = new Random(seed);
        var data = new float[frames];
        var burst = rate / 20;
        for (var start = seed * rate / 16; start < frames; start += rate / 2)
        {
            for (var i = start; i < Math.Min(frames, start + burst); i++)
            {
                data[i] = (float)(random.NextDouble() - 0.5) * 0.3f;
            }
        }

        var clip = new SampleClip("soak", frames, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
