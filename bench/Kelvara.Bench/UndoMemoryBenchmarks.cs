using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvara.Core;
using Kelvara.Core.Undo;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Views.TrackViews;

namespace Kelvara.Bench;

/// <summary>
/// Forty "remove all" edits of six 30-second tracks, each undone and redone once, on the headless
/// platform. Prints what the undo history counts and what the heap holds above its level before the
/// edits (after a full collection), against the bound: both stay under it, the oldest edits dropped.
/// Returns the heap's growth in MB.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class UndoMemoryBenchmarks
{
    private const int EDITS = 40;
    private const int SECONDS = 30;

    private HeadlessPlatform _platform = null!;
    private AppHost _host = null!;
    private MainController _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        _platform = new HeadlessPlatform(1080, 1920, sampleRate: 48000);
        _host = KelvaraApplication.Create(_platform.Platform);
        _host.Start();
        _main = _host.Get<MainController>();
        _platform.Run(_host, 0.2);
    }

    [GlobalCleanup]
    public void Cleanup() => _platform.Dispose();

    [Benchmark]
    public double FortyRemovalsOfSixLongTracks()
    {
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var peak = 0L;
        for (var edit = 0; edit < EDITS; edit++)
        {
            FillTracks();
            _main.ClearAudioFromAllTracks();
            _main.Undo();
            _main.Redo();
            _platform.Frame(_host);
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - baseline);
        }

        var history = _main.EditHistory;
        Console.WriteLine($"// undo history: {history.UndoCount} edits, {history.Bytes / 1e6:F1} MB counted, bound {EditHistory.DEFAULT_BOUND_BYTES / 1e6:F1} MB; heap peak {peak / 1e6:F1} MB above the start");
        return peak / 1e6;
    }

    private void FillTracks()
    {
        var frames = SECONDS * _platform.SampleRate;
        foreach (var (track, view) in _main.LoopController.GetTracks())
        {
            if (!track.HasAudio)
            {
                track.Clip = new SampleClip("bench", frames, 1, _platform.SampleRate);
                track.Play();
                view!.CurrentTrackState = new NormalTrackState();
            }
        }
    }
}
