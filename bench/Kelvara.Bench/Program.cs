/*
 * Dispatches on the first argument: gc-pauses and load-timing run their own probes with the
 * remaining arguments, and anything else goes unchanged to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Kelvara.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "gc-pauses")
        {
            GcPauseProbe.Run(args[1..]);
            return;
        }

        if (args.Length > 0 && args[0] == "load-timing")
        {
            LoadTiming.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
