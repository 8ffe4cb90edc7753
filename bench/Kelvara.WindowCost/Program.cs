using System.Diagnostics;
using System.Globalization;
using Kelvara.Core;
using Kelvara.Desktop;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Soak;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;
using SDL;
using static SDL.SDL3;

namespace Kelvara.WindowCost;

/// <summary>
/// What bench/window-costs.sh measures the processor time, the memory and the start of: "empty W H" is
/// an SDL window of that size with a renderer that clears and presents at vsync, as any SDL program
/// does, the baseline; "app W H TRACKS" is the application in that window on its main screen, with
/// that many tracks playing. Both run until they are ended and say when their first frame was shown.
/// </summary>
internal static unsafe class Program
{
    public static int Main(string[] args)
    {
        var width = int.Parse(args[1], CultureInfo.InvariantCulture);
        var height = int.Parse(args[2], CultureInfo.InvariantCulture);

        // Each kind keeps its own start profile, as the application keeps one in its data folder between runs.
        StartupProfile.Start(Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"kelvara-window-cost-{args[0]}")).FullName);
        return args[0] == "empty" ? RunEmpty(width, height) : RunApplication(width, height, int.Parse(args[3], CultureInfo.InvariantCulture));
    }

    private static int RunEmpty(int width, int height)
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"SDL_Init: {SDL_GetError()}");
            return 1;
        }

        var window = SDL_CreateWindow("empty", width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderVSync(renderer, 1);
        var first = true;
        SDL_Event e;
        while (true)
        {
            while (SDL_PollEvent(&e))
            {
                if ((SDL_EventType)e.type == SDL_EventType.SDL_EVENT_QUIT)
                {
                    return 0;
                }
            }

            SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
            SDL_RenderClear(renderer);
            SDL_RenderPresent(renderer);
            if (first)
            {
                first = false;
                using var process = Process.GetCurrentProcess();
                Console.WriteLine($"First frame shown {(DateTime.Now - process.StartTime).TotalSeconds:F3} s after the process started");
            }
        }
    }

    private static int RunApplication(int width, int height, int tracks)
    {
        if (!SdlRuntime.TryInitialize(out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var folder = Directory.CreateTempSubdirectory("kelvara-window-cost-").FullName;
        var clock = new SystemClock();
        using var application = new DesktopApplication(folder, new ConsoleLog(clock), new WindowSize(width, height));
        application.Host.Start();
        var main = application.Host.Get<MainController>();
        if (main.MenuView.CurrentMenuState is CalibrateIntroductionState)
        {
            main.MenuView.CurrentMenuState = null;
            main.MenuView.HideMenuView();
        }

        var bar = main.Metronome.GetNumberOfSamples();
        var index = 0;
        foreach (var (track, view) in main.LoopController.GetTracks().Take(tracks))
        {
            track.Clip = Noise(bar * (1 + (index % 2)), application.Audio.OutputSampleRate, index++);
            track.Play();
            main.LoopController.SyncTrackWithMetronome(track);
            track.UpdateWaveform();
            view!.CurrentTrackState = new NormalTrackState();
        }

        // Ended as the application is, so the start's profile is written for the next start.
        application.Run();
        return 0;
    }

    private static SampleClip Noise(int frames, int rate, int seed)
    {
        var random = new Random(seed);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            data[i] = (float)(random.NextDouble() - 0.5) * 0.3f * MathF.Exp(-(i % (rate / 2)) / (rate * 0.1f));
        }

        var clip = new SampleClip("cost", frames, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
