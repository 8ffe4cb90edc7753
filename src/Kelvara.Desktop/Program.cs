using Kelvara.Desktop.Audio;
using Kelvara.Desktop.CommandLine;
using Kelvara.Desktop.Instance;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using static SDL.SDL3;

namespace Kelvara.Desktop;

internal static class Program
{
    /// <summary>The exit code of a command line that was refused.</summary>
    public const int EXIT_USAGE = 2;

    // The running program opens its channel once its window is up, which takes a moment after its start.
    private static readonly TimeSpan _runningInstanceTimeout = TimeSpan.FromSeconds(5);

    private static int Main(string[] args)
    {
        try
        {
            var command = CommandLineParser.Parse(args, AudioDrivers);
            switch (command.Action)
            {
                case CommandLineAction.HELP:
                    Console.Out.Write(CommandLineHelp.Text);
                    return 0;
                case CommandLineAction.VERSION:
                    Console.Out.WriteLine($"Kelvara {AppVersion.Text}");
                    return 0;
                case CommandLineAction.ERROR:
                    Console.Error.WriteLine(command.Error);
                    Console.Error.Write(CommandLineHelp.Text);
                    return EXIT_USAGE;
                default:
                    command.Options.ApplyToEnvironment();
                    return Run(command.Options.Window);
            }
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine($"{SdlRuntime.MISSING_LIBRARY_MESSAGE} ({e.Message})");
            return 1;
        }
    }

    private static int Run(WindowSize? windowSize)
    {
        var dataDirectory = AppDataDirectory.Resolve();
        if (!AppDataDirectory.TryCreate(dataDirectory, out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        InstanceLock? instance;
        try
        {
            instance = InstanceLock.TryAcquire(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock file is the first file made there: a folder such as /proc takes none.
            Console.Error.WriteLine($"Kelvara cannot keep its files in the data folder {dataDirectory}: no file can be made there ({e.Message}). Choose another folder with --data-dir or {AppDataDirectory.OVERRIDE_VARIABLE}.");
            return 1;
        }

        if (instance is null)
        {
            return ShowRunningInstance(dataDirectory);
        }

        using (instance)
        {
            return RunAlone(dataDirectory, windowSize);
        }
    }

    private static int RunAlone(string dataDirectory, WindowSize? windowSize)
    {
        // Only the instance that owns the folder records, so a second start cannot shorten the profile.
        StartupProfile.Start(dataDirectory);
        var videoStarted = SdlRuntime.TryInitialize(out var error);
        if (videoStarted && windowSize is { } size && !SdlWindow.FitsADisplay(size, out var largest))
        {
            // A window larger than every display draws slowly and can never be seen whole. Refused
            // as the command line's other faults are, before the log has anything to say.
            SdlRuntime.Shutdown();
            Console.Error.WriteLine($"{CommandLineHelp.PROGRAM}: --window '{size.Width}x{size.Height}' is larger than the largest display ({largest.Width}x{largest.Height})");
            Console.Error.Write(CommandLineHelp.Text);
            return EXIT_USAGE;
        }

        using var log = new DesktopLog(dataDirectory);
        if (!videoStarted)
        {
            Console.Error.WriteLine(SdlRuntime.NO_DISPLAY_MESSAGE);
            log.Write($"SDL video did not start: {error}");
            return 1;
        }

        try
        {
            using var application = new DesktopApplication(dataDirectory, log, windowSize);
            using var channel = new InstanceChannelListener(dataDirectory, application.Session.Window.Id, log);
            application.Run();
            return 0;
        }
        catch (Exception e)
        {
            // What the user can fix gets its message alone; anything else its whole story.
            log.Write(e is SdlException or FileNotFoundException or InvalidDataException ? $"Kelvara cannot start: {e.Message}" : $"Kelvara stopped: {e}");
            return 1;
        }
        finally
        {
            SdlRuntime.Shutdown();
        }
    }

    // Another program already runs on this data folder: a second one would overwrite its preferences and loops.
    private static int ShowRunningInstance(string dataDirectory)
    {
        if (InstanceChannel.TryAskToShow(dataDirectory, _runningInstanceTimeout))
        {
            Console.Out.WriteLine($"Kelvara is already running with the data folder {dataDirectory}; its window was brought to the front.");
            return 0;
        }

        Console.Error.WriteLine($"Kelvara is already running with the data folder {dataDirectory}, and its window did not answer; not starting a second one.");
        return 1;
    }

    // "jack" and "pulse" are this program's own engines, whether or not SDL was built with a driver of that name.
    private static string[] AudioDrivers() => [.. Enumerable.Range(0, SDL_GetNumAudioDrivers()).Select(SDL_GetAudioDriver).OfType<string>().Append(AudioBackendChoice.JACK).Append(AudioBackendChoice.PULSE).Distinct()];
}
