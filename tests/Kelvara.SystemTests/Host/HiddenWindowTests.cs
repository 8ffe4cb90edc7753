using System.Diagnostics;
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
        using var app = new DesktopProcess(server, new Dictionary<string, string?> { [AppDataDirectory.OVERRIDE_VARIABLE] = _directory });
        var window = app.WaitForWindow();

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

    // The share of one core the process used over a few seconds.
    private static double CoreShare(DesktopProcess app)
    {
        var wall = Stopwatch.StartNew();
        var before = app.ProcessorTime;
        Thread.Sleep(_measured);
        return (app.ProcessorTime - before) / wall.Elapsed;
    }
}
