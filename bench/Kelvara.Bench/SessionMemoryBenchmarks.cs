using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Testing;
using Kelvara.Platform.Host;

namespace Kelvara.Bench;

/// <summary>
/// A ten-minute session with the microphone on, recorded and stopped on the headless platform. Prints the
/// most memory the heap held above its level before the session (sampled after full collections while
/// recording and at every frame of the stop), against the size of the session's clip.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class SessionMemoryBenchmarks
{
    private const int SECONDS = 600;
    private const int SAMPLE_EVERY_FRAMES = 600;

    private HeadlessPlatform _platform = null!;
    private AppHost _host = null!;
    private SessionRecorder _sessions = null!;

    [GlobalSetup]
    public void Setup()
    {
        _platform = new HeadlessPlatform(1080, 1920, sampleRate: 44100);
        _host = KelvaraApplication.Create(_platform.Platform);
        _host.Start();
        _platform.Microphone.Signal = [.. Enumerable.Range(0, 4410).Select(static i => MathF.Sin(i * 0.05f) * 0.1f)];
        _host.Get<MainController>().LoopController.ToggleMetronome();
        _platform.Run(_host, 1);
        _sessions = _host.Get<SessionRecorder>();
    }

    [GlobalCleanup]
    public void Cleanup() => _platform.Dispose();

    [Benchmark]
    public double TenMinuteSession()
    {
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var peak = 0L;
        _sessions.StartRecordingSessionInXSeconds(0);
        for (var frame = 0; frame < SECONDS * 60; frame++)
        {
            _platform.Frame(_host);
            if (frame % SAMPLE_EVERY_FRAMES == 0)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - baseline);
            }
        }

        _sessions.StopRecordingSession();
        while (_sessions.StatusMessage != SessionRecorder.IDLE_MESSAGE)
        {
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - baseline);
            _platform.Frame(_host);
        }

        var clipBytes = (long)_sessions.LastSessionTrack!.GetNumberOfSamples() * sizeof(float);
        var ratio = (double)peak / clipBytes;
        Console.WriteLine($"// Session of {SECONDS} s: clip {clipBytes / 1e6:F1} MB, peak above baseline {peak / 1e6:F1} MB, {ratio:F2} x the clip");
        return ratio;
    }
}
