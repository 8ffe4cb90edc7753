using System.Diagnostics;

namespace Kelvara.Desktop;

/// <summary>
/// What drawn frames cost: their number, the time they took and the processor time the whole process
/// used meanwhile (audio and worker threads included), counted only while the window is seen.
/// </summary>
internal sealed class FrameCostMeter
{
    private readonly Stopwatch _wall = new();
    private TimeSpan _processor;
    private TimeSpan _processorAtStart;

    public long Frames { get; private set; }

    /// <summary>The frames that changed the picture and were presented.</summary>
    public long Presented { get; private set; }

    public bool IsRunning => _wall.IsRunning;

    public void Start()
    {
        if (!_wall.IsRunning)
        {
            _processorAtStart = ProcessorTime();
            _wall.Start();
        }
    }

    public void Stop()
    {
        if (_wall.IsRunning)
        {
            _wall.Stop();
            _processor += ProcessorTime() - _processorAtStart;
        }
    }

    public void CountFrame(bool presented)
    {
        Frames++;
        Presented += presented ? 1 : 0;
    }

    /// <summary>One line: frames, seconds, milliseconds of processor time per frame, share of one core.</summary>
    public string Report()
    {
        var running = IsRunning;
        Stop();
        var seconds = _wall.Elapsed.TotalSeconds;
        var line = Frames == 0 || seconds <= 0
            ? "No frame was drawn"
            : $"Drawn frames: {Frames} in {seconds:F1} s ({Frames / seconds:F1} per second, {Presented} presented), "
                + $"{_processor.TotalMilliseconds / Frames:F2} ms of processor time each, {100 * _processor.TotalSeconds / seconds:F0}% of one core";
        if (running)
        {
            Start();
        }

        return line;
    }

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
