/*
 * Starts the desktop program and turns the way it ends into an exit code: 0 after a normal run, 1
 * after a failure. Run prepares the data directory, the log, SDL and the application in that
 * order, and reports a failure with what exists by then: the console before the log is open, the
 * log once SDL has started.
 */
using Kelvara.Platform.Storage;

namespace Kelvara.Desktop;

internal static class Program
{
    private static int Main()
    {
        try
        {
            return Run();
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine($"{SdlRuntime.MISSING_LIBRARY_MESSAGE} ({e.Message})");
            return 1;
        }
    }

    private static int Run()
    {
        var dataDirectory = AppDataDirectory.Resolve();
        if (!AppDataDirectory.TryCreate(dataDirectory, out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        using var log = new DesktopLog(dataDirectory);
        if (!SdlRuntime.TryInitialize(out var error))
        {
            Console.Error.WriteLine(SdlRuntime.NO_DISPLAY_MESSAGE);
            log.Write($"SDL video did not start: {error}");
            return 1;
        }

        try
        {
            // Leaving the try block disposes the application first, so its Dispose still runs with
            // SDL up; the finally block shuts SDL down afterwards.
            using var application = new DesktopApplication(dataDirectory, log);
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
}
