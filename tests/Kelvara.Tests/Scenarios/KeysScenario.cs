/*
 * Sends keys and clicks to a headless app and checks what they do to the loop, the tempo, the
 * tracks and the menu. The constructor brings the app to the same starting point for each test
 * case. Input is acted on as frames run, so an action has to run some before its effect can be
 * read. Where the effect on the loop counts, Changes compares the loop's description before and
 * after, so an expected string also states that nothing else in it changed, and an empty one that
 * nothing did.
 */
using System.Numerics;
using Kelvara.Platform.Gui;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Views;
using Kelvara.Views.TrackViews;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Tests.Scenarios;

/// <summary>The keyboard and foot-switch keys, pressed as a keyboard sends them.</summary>
public sealed class KeysScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    /// <summary>
    /// The expected strings below build on the state left here: the loop plays, the metronome is
    /// not muted and the tempo is 120.
    /// </summary>
    public KeysScenario()
    {
        // The metronome on and the loop empty: the tempo keys have their controls on screen.
        _app.Loop.ToggleMetronome();
        _app.Main.ResizeMainRectsOnViewSizeChange();
        _app.Run(0.3);
    }

    public void Dispose() => _app.Dispose();

    private HeadlessInput Input => _app.Platform.Input;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_T_or_the_tap_button_four_times_sets_the_tempo_counting_the_taps_until_then(bool key)
    {
        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            if (key)
            {
                // Two frames, as a click takes.
                Input.PressKey(Key.T, false, false);
                _app.Frame();
                _app.Frame();
            }
            else
            {
                // The label carries the count, as in "Tap 2", so the button is found by the start
                // of its text, and its place is read anew for each tap.
                _app.Platform.Click(_app.Host, _app.Platform.Gui.DrawLog.First(static c => c.Text is not null && c.Text.StartsWith(BottomControlsView.TAP, StringComparison.Ordinal)).ScreenRect.Center);
            }

            _app.Frame();
            shown.Add(_app.Platform.Gui.DrawLog.First(static c => c.Text is not null && c.Text.StartsWith(BottomControlsView.TAP, StringComparison.Ordinal)).Text!);
            // The tempo holds until the fourth tap. Taps 0.6 s apart then give 60 / 0.6 = 100 BPM,
            // and the fifth keeps it there.
            Assert.Equal(i < 3 ? 120 : 100, _app.Metronome.BPM);
            // Each tap has already used three frames, two for the press or click and one to draw
            // the label. Taking them off keeps the taps exactly 0.6 s apart; a full 0.6 here would
            // give a slower tempo.
            _app.Run(0.6 - (3 * HeadlessPlatform.FRAME_SECONDS));
        }

        Assert.Equal(["Tap 1", "Tap 2", "Tap 3", "Tap", "Tap"], shown);
    }

    [Theory]
    [InlineData(Key.Space, false, false, "playing False")]
    [InlineData(Key.M, false, false, "metronome muted True")]
    [InlineData(Key.Left, false, false, "tempo 119.5")]
    [InlineData(Key.Right, false, false, "tempo 120.5")]
    [InlineData(Key.Digit1, false, false, "track 1 WaitingToRecordTrackState")]
    [InlineData(Key.Digit6, false, false, "track 6 WaitingToRecordTrackState")]
    [InlineData(Key.Z, true, false, "track 2 NormalTrackState with audio")]
    [InlineData(Key.Z, true, true, "track 2 EmptyTrackState")]
    [InlineData(Key.Z, false, false, "")]
    public void A_key_does_what_its_control_does(Key key, bool control, bool shift, string expected)
    {
        if (control)
        {
            // A removed track to undo; for the redo, the removal undone already.
            _app.GiveClip(_app.Tracks[1], 96000);
            // The description prints both the view's state and whether the track has audio, so the
            // state is set to match the clip before the removal is made.
            _app.Loop.GetTracks().GetAt(1).Value!.CurrentTrackState = new NormalTrackState();
            _app.Main.ClearAudioFromAllTracks();
            if (shift)
            {
                _app.Main.Undo();
            }

            // Lets the views settle before Changes takes its first description; otherwise effects
            // of this setup could be counted as the key's.
            _app.Run(0.3);
        }

        Assert.Equal(expected, Changes(() =>
        {
            Input.PressKey(key, control, shift);
            // Long enough for the key to act, yet short enough that an armed track is still
            // waiting for the loop start, as the digit cases expect.
            _app.Run(0.3);
        }));
    }

    [Theory]
    [InlineData(Key.Space, "playing False")]
    [InlineData(Key.M, "metronome muted True")]
    [InlineData(Key.Digit1, "track 1 WaitingToRecordTrackState")]
    [InlineData(Key.Right, "tempo 120.5")]
    public void A_held_key_acts_once_however_often_it_repeats(Key key, string expected)
    {
        // An even number of presses in all: a toggle acted on each would end where it began.
        Assert.Equal(expected, Changes(() =>
        {
            Input.PressKey(key);
            _app.Frame();
            // With the first press this makes 30. If each one counted, the tempo key would end at
            // 120 + 30 * 0.5 = 135 instead of 120.5.
            for (var i = 0; i < 29; i++)
            {
                Input.RepeatKey(key);
                _app.Frame();
            }
        }));
    }

    [Fact]
    public void Keys_typed_into_the_name_field_are_text_and_escape_steps_back_through_the_menu()
    {
        // Half the strip's height serves as both x and y, which hits the middle of the square
        // button in its top left corner.
        var menuButton = _app.Main.MenuView.HiddenMenuHeight / 2;
        _app.Platform.Click(_app.Host, new Vector2(menuButton, menuButton));
        _app.Run(0.3);
        _app.Platform.ClickLabel(_app.Host, "Save");
        _app.Run(0.3);
        // Single also checks that the page draws exactly one text field. The click has to give it
        // focus, or the keys below would reach the loop.
        var field = _app.Platform.Gui.DrawLog.Single(static c => c.Kind == DrawKind.TextField).ScreenRect;
        _app.Platform.Click(_app.Host, field.Center);
        Assert.True(_app.Platform.Gui.HasFocusedTextField);

        Assert.Equal("", Changes(() =>
        {
            // The cases above show that each of these keys changes the loop when no field has
            // focus, so an empty result means the field took them.
            foreach (var key in new[] { Key.Space, Key.M, Key.Digit1, Key.Left })
            {
                Input.PressKey(key);
                _app.Frame();
            }
        }));

        // Each press goes back one step only: from the save page to the main menu, then to the
        // folded menu, and only then to the quit dialog. The check after the second press makes
        // sure that it does not open the dialog as well.
        Input.PressBack();
        _app.Frame();
        Assert.IsType<MainMenuState>(_app.Main.MenuView.CurrentMenuState);
        Input.PressBack();
        _app.Run(0.3);
        Assert.False(_app.Main.MenuView.IsMenuExpanded);
        Assert.False(_app.Main.IsShowingQuitDialog);

        Input.PressBack();
        _app.Frame();
        Assert.True(_app.Main.IsShowingQuitDialog);
        // The dialog is already open when the first description is taken, so an empty result means
        // both that playback went on and that the space key did not close the dialog.
        Assert.Equal("", Changes(() =>
        {
            Input.PressKey(Key.Space);
            _app.Frame();
        }));
    }

    [Fact]
    public void How_to_loop_turns_to_playing_then_ends_on_the_keys_page_and_its_got_it_returns_to_the_main_menu()
    {
        var menuButton = _app.Main.MenuView.HiddenMenuHeight / 2;
        _app.Platform.Click(_app.Host, new Vector2(menuButton, menuButton));
        _app.Run(0.3);
        _app.Platform.ClickLabel(_app.Host, MainMenuState.HELP_TEXT);
        _app.Run(0.3);
        // Several pages may share this state, so the button is clicked until the state's type
        // changes, whatever their number. The assertion after the loop then checks which page
        // comes next.
        while (_app.Main.MenuView.CurrentMenuState is ManualGettingStartedPart2MenuState)
        {
            _app.Platform.ClickLabel(_app.Host, "Got it!");
        }

        Assert.IsType<ManualPlayingMenuState>(_app.Main.MenuView.CurrentMenuState);
        // The new page must be drawn once before its lines can be found among the drawn texts.
        _app.Frame();
        Assert.All(ManualPlayingMenuState.LINES, line => Assert.NotNull(_app.Platform.Gui.FindText(line)));
        _app.Platform.ClickLabel(_app.Host, "Got it!");

        // Sound in and out comes before the keys.
        Assert.IsType<ManualAudioMenuState>(_app.Main.MenuView.CurrentMenuState);
        _app.Frame();
        Assert.All(ManualAudioMenuState.LINES, line => Assert.NotNull(_app.Platform.Gui.FindText(line)));
        _app.Platform.ClickLabel(_app.Host, "Got it!");

        Assert.IsType<ManualKeysMenuState>(_app.Main.MenuView.CurrentMenuState);
        _app.Frame();
        Assert.All(ManualKeysMenuState.KEYS, line => Assert.NotNull(_app.Platform.Gui.FindText(line)));
        Assert.NotNull(_app.Platform.Gui.FindText($"Kelvara {AppVersion.Text}"));

        _app.Platform.ClickLabel(_app.Host, "Got it!");
        Assert.IsType<MainMenuState>(_app.Main.MenuView.CurrentMenuState);
    }

    /// <summary>
    /// Only reads the state before and after, so the action itself must run the frames its input
    /// needs.
    /// </summary>
    private string Changes(Action action) => LoopDescription.Changes(_app, action);
}
