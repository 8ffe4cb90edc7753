using System.Globalization;
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>
/// The callbacks of a real device, as bench/Kelvara.CallbackTrace wrote them (device, when each came and
/// returned, its frames), replayed into a clock as the mixer and the capture ring feed theirs.
/// </summary>
internal sealed class CallbackTrace
{
    private readonly List<(double Called, double Returned, int Frames)> _callbacks;

    private CallbackTrace(List<(double, double, int)> callbacks) => _callbacks = callbacks;

    public int Count => _callbacks.Count;

    /// <summary>The callbacks of one device ("output" or "input") in a trace under Engine/Traces.</summary>
    public static CallbackTrace Read(string name, string device)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Engine", "Traces", name + ".csv");
        var callbacks = new List<(double, double, int)>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var fields = line.Split(',');
            if (fields[0] == device)
            {
                callbacks.Add((double.Parse(fields[1], CultureInfo.InvariantCulture), double.Parse(fields[2], CultureInfo.InvariantCulture), int.Parse(fields[3], CultureInfo.InvariantCulture)));
            }
        }

        Assert.True(callbacks.Count > 100, $"{name} holds {callbacks.Count} callbacks of the {device}");
        return new CallbackTrace(callbacks);
    }

    /// <summary>Feeds every callback to a clock as the device's side of the engine would; returns the frames it lost at each.</summary>
    public long[] Replay(DeviceClock clock, bool output)
    {
        var lost = new long[_callbacks.Count];
        long counted = 0;
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var (called, returned, frames) = _callbacks[i];
            // The mixer asks with the frames rendered so far; the ring with the frames this block brings.
            lost[i] = clock.Lost(output ? counted : counted + frames, called, frames);
            counted += lost[i] + frames;
            clock.Publish(counted, frames, called, returned);
        }

        return lost;
    }

    /// <summary>
    /// Replays as <see cref="Replay"/> does while a main thread reads the published stamp every
    /// <paramref name="readSeconds"/>, from <paramref name="after"/> on; returns what each read gave.
    /// </summary>
    public List<long> ReplayReading(DeviceClock clock, bool output, double readSeconds, double after)
    {
        var reads = new List<long>();
        long counted = 0;
        var read = after;
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var (called, returned, frames) = _callbacks[i];
            for (; read < called; read += readSeconds)
            {
                if (read >= after)
                {
                    reads.Add(clock.Stamp.FramesAt(read));
                }
            }

            var lost = clock.Lost(output ? counted : counted + frames, called, frames);
            counted += lost + frames;
            clock.Publish(counted, frames, called, returned);
        }

        return reads;
    }

    /// <summary>Frames a device at the rate would have moved since the first callback, minus those the callbacks moved: what it fell behind.</summary>
    public long Deficit(int rate, double after)
    {
        var first = _callbacks.FindIndex(c => c.Called >= after);
        long frames = 0;
        for (var i = first + 1; i < _callbacks.Count; i++)
        {
            frames += _callbacks[i].Frames;
        }

        return (long)Math.Round((_callbacks[^1].Called - _callbacks[first].Called) * rate) - frames;
    }
}
