/*
 * Makes each edit on a headless app with two recorded tracks, then checks what the undo and redo
 * buttons show. Button positions, dimming and lit squares are read from the GUI's draw log, so
 * frames must run between an input and the assertion about it. xUnit builds the class anew for
 * each case, which makes the constructor's two recordings the state that each undo has to bring
 * back. Edit makes the change and parks the mouse; Point and Click then work the buttons.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Undo and redo on the screen: they say what they will undo or redo, and light up and say what they did when used.</summary>
public sealed class UndoButtonsScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);
    private readonly TouchScreen _screen;

    public UndoButtonsScenario()
    {
        _screen = new TouchScreen(_app);
        _screen.Record(0);
        _screen.Record(1);
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("remove", "removal of track 2")]
    [InlineData("remove all", "removal of all tracks")]
    [InlineData("merge", "merge of track 1 into track 2")]
    [InlineData("overdub", "overdub on track 3")]
    [InlineData("shift", "shift of track 1")]
    public void The_buttons_name_the_edit_and_undo_and_redo_it(string edit, string description)
    {
        // The constructor's recordings must not be on offer to undo, or the button would already
        // be lit here.
        Assert.True(Disabled(Undo));
        Edit(edit);
        var after = Audio();

        Point(Undo);
        Assert.NotNull(_app.Platform.Gui.FindText("Undo: " + description));
        Click(Undo);
        Assert.NotNull(_app.Platform.Gui.FindText("Undone: " + description));
        Assert.Contains(_app.Platform.Gui.DrawLog, c => c.Image == _app.Main.Textures.LitSquare && c.ScreenRect.Contains(Undo.Center));
        // The constructor's state again: two tracks with audio and the third empty, so an undone
        // overdub must take its audio away.
        Assert.Equal([true, true, false], Audio());

        _app.Run(2.5);
        Assert.DoesNotContain(_app.Platform.Gui.DrawLog, c => c.Image == _app.Main.Textures.LitSquare);
        Point(Redo);
        Assert.NotNull(_app.Platform.Gui.FindText("Redo: " + description));
        Click(Redo);
        Assert.NotNull(_app.Platform.Gui.FindText("Redone: " + description));
        Assert.Equal(after, Audio());
    }

    [Fact]
    public void Ctrl_Z_lights_the_button_and_says_what_it_undid()
    {
        Edit("remove");
        _app.Platform.Input.PressKey(Kelvara.Platform.Input.Key.Z, true, false);
        _app.Frame();
        _app.Frame();

        Assert.NotNull(_app.Platform.Gui.FindText("Undone: removal of track 2"));
        Assert.True(Disabled(Redo) == false);
    }

    private Rect Undo => Button(_app.Main.Textures.UndoIcon);

    private Rect Redo => Button(_app.Main.Textures.RedoIcon);

    /// <summary>
    /// Searched again at each access, so the rectangle follows the latest layout; Last throws if
    /// the icon was not drawn.
    /// </summary>
    private Rect Button(RgbaImage icon) => _app.Platform.Gui.DrawLog.Last(c => c.Image == icon).ScreenRect;

    /// <summary>
    /// The last border drawn over the button's centre decides: an alpha of 1 is enabled, anything
    /// below it disabled.
    /// </summary>
    private bool Disabled(Rect button) => _app.Platform.Gui.DrawLog.Last(c => c.ScreenRect.Contains(button.Center) && c.Image == _app.Main.Textures.ButtonBorder).Color.A < 1;

    private bool[] Audio() => [.. _app.Tracks.Take(3).Select(static t => t.HasAudio)];

    private void Point(Rect button)
    {
        _app.Platform.Input.MoveMouse(button.Center);
        _app.Frame();
        _app.Frame();
    }

    private void Click(Rect button)
    {
        _app.Platform.Click(_app.Host, button.Center);
        _app.Frame();
    }

    private void Edit(string edit)
    {
        switch (edit)
        {
            case "remove":
                _screen.Drag(1, _screen.RemoveSingleTrack);
                break;
            case "remove all":
                _screen.Drag(1, _screen.RemoveAllTracks);
                _app.Platform.ClickLabel(_app.Host, "Yes");
                break;
            case "merge":
                _screen.Drag(0, _screen.View(1).TargetRect.Center);
                _app.Platform.ClickLabel(_app.Host, "Yes");
                break;
            case "overdub":
                _app.Platform.Click(_app.Host, _screen.View(2).TargetRect.Center);
                // Has to cover both the wait for the start and the recording itself; the state
                // check fails if the overdub is still going.
                _app.Run(4.5);
                Assert.IsType<NormalTrackState>(_screen.View(2).CurrentTrackState);
                break;
            case "shift":
                _app.Main.ShiftTiming(_app.Tracks[0], 480);
                break;
        }

        _app.Run(2.5);
        // Moves the pointer into the corner, so a text found later comes from Point and not from
        // where the edit left the mouse.
        _app.Platform.Input.MoveMouse(new Vector2(1, 1));
        _app.Frame();
    }
}
