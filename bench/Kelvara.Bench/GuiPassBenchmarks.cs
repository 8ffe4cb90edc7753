using BenchmarkDotNet.Attributes;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;

namespace Kelvara.Bench;

/// <summary>One GUI pass of the main screen with six playing tracks, on the headless GUI.</summary>
[MemoryDiagnoser]
public class GuiPassBenchmarks
{
    private HeadlessPlatform _platform = null!;
    private AppHost _host = null!;
    private MainController _main = null!;

    [GlobalSetup]
    public void Setup()
    {
        _platform = new HeadlessPlatform(1080, 1920);
        _host = KelvaraApplication.Create(_platform.Platform);
        _host.Start();
        _platform.Frame(_host);
        _main = _host.Get<MainController>();

        var random = new Random(7);
        var bar = _main.Metronome.GetNumberOfSamples();
        var bars = 1;
        foreach (var track in _main.LoopController.GetTracks().Keys)
        {
            var samples = new float[bar * bars];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)(random.NextDouble() - 0.5) * MathF.Sin(i * 0.0005f);
            }

            track.Clip = new SampleClip("bench", samples.Length, 1, _platform.SampleRate);
            track.Clip.SetData(samples, 0);
            track.UpdateWaveform();
            track.Play();
            _main.LoopController.SyncTrackWithMetronome(track);
            _main.LoopController.GetTracks()[track]!.CurrentTrackState = new Kelvara.Views.TrackViews.NormalTrackState();
            bars = bars == 4 ? 1 : bars * 2;
        }

        // Let the waveform workers finish their images at the strips' sizes.
        for (var i = 0; i < 120; i++)
        {
            _platform.Frame(_host);
            Thread.Sleep(10);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _platform.Dispose();

    [Benchmark]
    public int MainScreenGuiPass()
    {
        var gui = _platform.Gui;
        gui.BeginPass();
        _main.GuiPass();
        gui.EndPass();
        return gui.DrawLog.Count;
    }
}
