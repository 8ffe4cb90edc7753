/*
 * Puts a generated clip on the first track, saves it under a typed name, empties the track and
 * loads the loop back, working the window by clicks and keys. It is one test because each step
 * feeds the next: the load screen can list the loop only once the save has written it. Open brings
 * up both screens, and click positions come from the draw log, so frames must have run before a
 * lookup.
 */
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Storage;
using Kelvara.Views.MenuViews;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>The save and load screens in the real window: a typed name, a save, the list, a load.</summary>
[Collection(WindowCollection.NAME)]
public sealed class LoopScreensWindowTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private readonly ApplicationRunner _app = new(server);

    private MainController Main => _app.Host.Get<MainController>();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_loop_typed_saved_listed_and_loaded_through_the_window()
    {
        var track = Main.LoopController.GetTracks().Keys.First();
        var clip = new SampleClip("take", 48000, 1, 48000);
        // 48000 frames at 48000 Hz make one second of sound; the same count is expected after the
        // load.
        clip.SetData([.. Enumerable.Range(0, 48000).Select(i => MathF.Sin(i * 0.05f) * 0.5f)], 0);
        track.Clip = clip;
        track.Play();

        Open(new SaveLoopMenuState());
        var field = _app.Gui.DrawLog.First(c => c.Kind == DrawKind.TextField);
        _app.Click(field.ScreenRect.Center);
        XdoTool.Key("BackSpace", "BackSpace", "BackSpace", "BackSpace");
        XdoTool.Type("Groove ä");
        _app.RunFrames(10);
        Assert.Equal("Groove ä", _app.Gui.DrawLog.First(c => c.Kind == DrawKind.TextField).Text);
        _app.Screenshot("save-screen");
        output.WriteLine($"screenshots in {ApplicationRunner.ScreenshotDirectory}");

        _app.ClickLabel("Save");
        _app.RunFrames(12);
        Assert.Equal("Saved", Main.MenuView.StatusMessage);
        Assert.True(LoopFolder.IsWhole(new DirectoryInfo(Path.Combine(Main.LoopStore.GetKelvaraPath(), "Groove ä"))));

        // With the track emptied, the sample count checked at the end has to come from the loaded
        // loop.
        track.RemoveAudio();
        Open(new LoadLoopMenuState());
        Assert.NotNull(_app.Gui.FindText("Groove ä"));
        _app.Screenshot("load-screen");
        _app.Click(_app.Gui.DrawLog.First(c => c.Image == Main.Textures.PlayButton).ScreenRect.Center);
        // Stops as soon as the menu closes, or after 600 frames, when the assertion below fails.
        for (var frame = 0; frame < 600 && Main.MenuView.IsMenuExpanded; frame++)
        {
            _app.RunFrames(1);
        }

        Assert.False(Main.MenuView.IsMenuExpanded);
        Assert.Equal(48000, track.GetNumberOfSamples());
    }

    private void Open(IMenuState screen)
    {
        Main.MenuView.CurrentMenuState = screen;
        Main.MenuView.ExpandMenuView();
        _app.RunFrames(20);
    }
}
