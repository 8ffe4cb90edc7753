using Kelvara.Platform.Host;

namespace Kelvara.Soak;

/// <summary>The application's log on standard output, with the seconds since the run began.</summary>
internal sealed class ConsoleLog(SystemClock clock) : ILog
{
    public void Write(string message) => Console.WriteLine($"{clock.Now,8:F1} {message}");
}
