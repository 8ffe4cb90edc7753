using System.Globalization;

namespace Kelvara.CallbackTrace;

/// <summary>
/// Writes the callbacks of both devices, in the order they came, as the clock's trace tests read them:
/// <c>device,called,returned,frames</c>, seconds from the first callback to the microsecond, frames of
/// that callback.
/// </summary>
internal static class TraceCsv
{
    public static void Write(string path, params CallbackLog[] logs)
    {
        var rows = new List<(double Called, string Line)>();
        var start = double.MaxValue;
        foreach (var log in logs)
        {
            if (log.Count > 0)
            {
                start = Math.Min(start, log.SecondsAt(0));
            }
        }

        foreach (var log in logs)
        {
            var device = log.Name == "output" ? "output" : "input";
            for (var i = 0; i < log.Count; i++)
            {
                var frames = log.FramesAt(i) - (i > 0 ? log.FramesAt(i - 1) : 0);
                var called = log.SecondsAt(i) - start;
                rows.Add((called, string.Create(CultureInfo.InvariantCulture, $"{device},{called:F6},{log.ReturnedAt(i) - start:F6},{frames}")));
            }
        }

        rows.Sort((a, b) => a.Called.CompareTo(b.Called));
        using var writer = new StreamWriter(path);
        writer.WriteLine("device,called,returned,frames");
        foreach (var (_, line) in rows)
        {
            writer.WriteLine(line);
        }
    }
}
