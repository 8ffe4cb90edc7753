using System.Diagnostics;
using Kelvara.Core;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Window;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Host;

/// <summary>
/// A window out of sight is not drawn. Under Xvfb there is no window manager to minimise it; unmapping it,
/// as window managers do when they minimise, makes SDL report it minimised and occluded, and mapping it
/// again restored and exposed.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class HiddenWindowTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan _measured = TimeSpan.FromSeconds(3);

    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-hidden-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void An_unmapped_window_costs_a_small_part_of_the_processor_a_shown_one_does_and_is_drawn_again_when_mapped()
    {
        // A shown window that changes nothing presents nothing: it gets the main screen with the
        // metronome swinging, which is drawn anew every frame.
        new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, 700);
        using var app = new DesktopProcess(server, new Dictionary<string, string?> { [AppDataDirectory.OVERRIDE_VARIABLE] = _directory });
        var window = app.WaitForWindow();
        XdoTool.Key("m");

        var visible = CoreShare(app);
        XdoTool.Unmap(window);
        app.WaitForLine("drawing paused");
        var hidden = CoreShare(app);
        XdoTool.Map(window);
        app.WaitForLine("drawing resumed");
        var shown = CoreShare(app);

        Assert.Equal(0, app.Terminate());
        output.WriteLine($"processor: visible {visible:P0}, unmapped {hidden:P0}, mapped again {shown:P0}");
        output.WriteLine(app.WaitForLine("Drawn frames"));
        Assert.True(hidden * 4 < visible, $"unmapped the application used {hidden:P0} of a core, shown {visible:P0}");
        Assert.True(hidden * 4 < shown, $"mapped again the application used {shown:P0} of a core, unmapped {hidden:P0}: it is not drawing again");
    }

    [Fact]
    public void While_the_window_is_unmapped_the_loop_runs_on_and_the_metronome_still_raises_its_bar_events()
    {
        using var runner = new ApplicationRunner(server);
        var loop = runner.Host.Get<MainController>().LoopController;
        var wraps = 0;
        loop.Metronome.AudioStartOverEvent += () => wraps++;
        loop.ToggleMetronome();
        runner.RunFrames(3);

        XdoTool.Unmap(runner.Application.Session.Window.X11Window);
        var clock = Stopwatch.StartNew();
        while (runner.Application.Session.IsVisible || wraps < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"unmapped for {clock.Elapsed.TotalSeconds:F1} s: visible {runner.Application.Session.IsVisible}, {wraps} bar events");
            runner.Application.RunFrame();
            runner.Application.WaitForNextFrame();
        }

        Assert.Contains(runner.Log.Lines, l => l.Contains("drawing paused", StringComparison.Ordinal));
    }

    // The share of one core the process used over a few seconds.
    private static double CoreShare(DesktopProcess app)
    {
        var wall = Stopwatch.StartNew();
        var before = app.ProcessorTime;
        Thread.Sleep(_measured);
        return (app.ProcessorTime - before) / wall.Elapsed;
    }
}
