using BenchmarkDotNet.Attributes;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Storage;

namespace Kelvara.Bench;

/// <summary>
/// Saving and loading a loop of six one-minute tracks (48 kHz mono, 5.76 MB per file): one track
/// file written and decoded, and the whole loop through the store's save and load tasks.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class LoopStorageBenchmarks
{
    private const int SAMPLE_RATE = 48000;
    private const int TRACK_FRAMES = 60 * SAMPLE_RATE;

    private HeadlessPlatform _platform = null!;
    private AppHost _host = null!;
    private LoopStore _store = null!;
    private SampleClip _clip = null!;
    private string _trackFile = "";
    private string _savedLoop = "";
    private int _saves;

    [GlobalSetup]
    public void Setup()
    {
        _platform = new HeadlessPlatform(540, 960, sampleRate: SAMPLE_RATE);
        _host = KelvaraApplication.Create(_platform.Platform);
        _host.Start();
        _platform.Frame(_host);
        var main = _host.Get<MainController>();
        _store = main.LoopStore;
        _clip = new SampleClip("bench", TRACK_FRAMES, 1, SAMPLE_RATE);
        var random = new Random(7);
        _clip.SetData([.. Enumerable.Range(0, TRACK_FRAMES).Select(_ => (float)((random.NextDouble() * 1.6) - 0.8))], 0);
        foreach (var track in main.LoopController.GetTracks().Keys)
        {
            track.Clip = _clip;
        }

        _trackFile = WavWriter.SaveWav(Path.Combine(_platform.DataDirectory, "bench-track"), _clip);
        RunToEnd(_store.SaveLoop(main.LoopController, "loaded"));
        _savedLoop = Path.Combine(_store.GetKelvaraPath(), "loaded");
    }

    [GlobalCleanup]
    public void Cleanup() => _platform.Dispose();

    [Benchmark]
    public string SaveTrackFile() => WavWriter.SaveWav(_trackFile, _clip);

    [Benchmark]
    public int DecodeTrackFile() => WavDecoder.DecodeTrack(_trackFile, "0", SAMPLE_RATE).Samples;

    /// <summary>Six track files and the settings, one file per frame, into a new folder each time.</summary>
    [Benchmark]
    public void SaveLoopOfSixTracks()
    {
        var main = _host.Get<MainController>();
        RunToEnd(_store.SaveLoop(main.LoopController, "save" + _saves++));
    }

    /// <summary>Six track files decoded on the worker thread, polled once per frame.</summary>
    [Benchmark]
    public int LoadLoopOfSixTracks()
    {
        RunToEnd(_store.LoadLoop(_savedLoop));
        return _store.GetLoadedLoop()!.LoadedAudioClips.Count;
    }

    [IterationCleanup(Target = nameof(SaveLoopOfSixTracks))]
    public void DropSavedLoops()
    {
        foreach (var loop in _store.GetSavedNames().Where(d => d.Name.StartsWith("save", StringComparison.Ordinal)))
        {
            _store.RemoveTracks(loop.FullName);
        }
    }

    private void RunToEnd(System.Collections.IEnumerator routine)
    {
        var task = _host.Tasks.Start(routine);
        while (!task.IsFinished)
        {
            // Frames of almost no virtual time: the benchmark measures the files, not the audio rendering.
            _platform.Frame(_host, 0.0001);
        }
    }
}
