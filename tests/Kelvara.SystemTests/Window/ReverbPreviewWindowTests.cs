/*
 * Holds the mouse button on a reverb option in the running application, takes the focus away from
 * its window, and checks that the preview stops. Frames run only when the test asks, so each wait
 * both advances the application and polls the preview track. The window must have the focus before
 * the press, or there would be none to lose.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Views.MenuViews;

namespace Kelvara.SystemTests.Window;

/// <summary>A reverb preview held in the real window: the microphone through the speakers ends with the hold, also when the window loses the focus under the held button.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ReverbPreviewWindowTests(XvfbFixture server) : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(5);

    private readonly ApplicationRunner _app = new(server);

    private MainController Main => _app.Host.Get<MainController>();

    private Track Preview => Main.AudioRecorder.GetDirectPlaybackTrack();

    /// <summary>
    /// The test never lets go of the button it pressed, so it is released here, before the
    /// application closes.
    /// </summary>
    public void Dispose()
    {
        XdoTool.Release();
        _app.Dispose();
    }

    [Fact]
    public void A_window_that_loses_the_focus_under_a_held_option_ends_the_preview()
    {
        var menu = Main.MenuView;
        menu.ExpandMenuView();
        menu.CurrentMenuState = new ReverbSettingsMenuState();
        _app.RunFrames(20);
        XdoTool.Focus(_app.Application.Session.Window.X11Window);
        var option = Main.ReverbHelper!.ReverbPresetOptions.Keys.First(static n => n != ReverbFilter.OFF);
        var offered = Main.ReverbHelper.ReverbPresetOptions[option];
        _app.Press(_app.Gui.FindText(option)!.Value.ScreenRect.Center);
        Assert.True(_app.RunFramesUntil(() => Preview.IsPlaying, _patience), "the hold did not start the preview");
        _app.Screenshot("reverb-preview-held");

        XdoTool.FocusRoot();

        Assert.True(_app.RunFramesUntil(() => !Preview.IsPlaying, _patience), "the preview plays on after the window lost the focus");
        // Thirty more frames would show a preview that starts again after stopping.
        _app.RunFrames(30);
        Assert.False(Preview.IsPlaying);
        Assert.Equal(offered, Main.ReverbHelper.ReverbPresetOptions[option]);
        _app.Screenshot("reverb-preview-focus-lost");
    }
}
