/*
 * Measures one immediate-mode pass over a fixed layout of 60 cells and six knobs. Setup binds the
 * helper to a headless GUI and adds three touches once, outside the measured time. GuiPass then
 * draws everything between BeginPass and EndPass on that same GUI.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Views;

namespace Kelvara.Bench;

/// <summary>A GUI pass of a busy screen: image and text buttons and knobs, hit-tested against a few fingers.</summary>
[MemoryDiagnoser]
public class RenderHelperBenchmarks
{
    private const int WIDTH = 1080;
    private const int HEIGHT = 1920;

    private readonly RenderHelper _helper = new();
    private readonly RgbaImage _image = new(4, 4, "image");
    private readonly SliderButton[] _knobs = [.. Enumerable.Range(0, 6).Select(i => new SliderButton("Knob", 0.5f, 0, 1))];
    private ImmediateGui _gui = null!;

    [GlobalSetup]
    public void Setup()
    {
        var screen = new HeadlessScreen(WIDTH, HEIGHT);
        var clock = new ManualClock();
        _gui = new ImmediateGui(screen, new HeadlessInput(screen), clock);
        _helper.Bind(_gui, screen, clock);
        for (var i = 0; i < 3; i++)
        {
            _helper.CurrentTouches.Add(new InputTouch(i, new Vector2(100 + (i * 300), 900), HEIGHT));
        }
    }

    [Benchmark]
    public int GuiPass()
    {
        _gui.BeginPass();
        var hits = 0;
        for (var i = 0; i < 60; i++)
        {
            // Integer division picks the row: i = 37 gives column 7, row 3, so x 756, y 480. Six
            // rows end at 960, above the knobs at 1000.
            var rect = new Rect(i % 10 * 108, i / 10 * 160, 108, 160);
            hits += _helper.RenderButton(rect, _image, 5).Id;
            hits += _helper.RenderButton(rect, "").Id;
        }

        for (var i = 0; i < _knobs.Length; i++)
        {
            _helper.RenderSliderButton(new Rect(i * 180, 1000, 180, 180), _knobs[i], 0.5f, 5, _image, _image);
        }

        _gui.EndPass();
        // Returning the sum of ids lets BenchmarkDotNet consume it, so the button results count as
        // used.
        return hits;
    }
}
