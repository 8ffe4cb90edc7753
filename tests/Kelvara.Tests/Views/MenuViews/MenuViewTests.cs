/*
 * Drives the menu bar and its screens by tapping points and labels in a HeadlessApp, then looks at
 * the current menu state, the draw log and the fake platform services. Tap and TapLabel run frames
 * after the click, so a check sees the settled screen. Tests that depend on exact timing step
 * frames or the clock themselves. The points are worked out from the bar's collapsed height and
 * the screen's width, so a change to the bar's layout moves what they hit.
 */
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Views.MenuViews;

public sealed class MenuViewTests : IDisposable
{
    /// <summary>
    /// Stands for a tap on the menu button in a list of steps; other steps are labels to tap.
    /// </summary>
    private const string BACK = "<back>";
    private const string COLLAPSED = "collapsed";

    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;

    /// <summary>
    /// The middle of a square as high as the collapsed bar, in its left corner. The same spot opens
    /// the menu, goes back and collapses it.
    /// </summary>
    private Vector2 MenuButton => new(Menu.HiddenMenuHeight / 2, Menu.HiddenMenuHeight / 2);

    /// <summary>
    /// In the first case Settings opens the calibration tab and Metronome replaces it. One step
    /// back therefore leads to the main menu and not to the calibration tab, and a second one
    /// collapses the menu.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Settings", "Metronome", BACK, BACK }, new[] { nameof(CalibrateSettingsMenuState), nameof(MetronomeSettingsMenuState), nameof(MainMenuState), COLLAPSED })]
    [InlineData(new[] { "Settings", "Reverb", "Calibration", BACK }, new[] { nameof(CalibrateSettingsMenuState), nameof(ReverbSettingsMenuState), nameof(CalibrateSettingsMenuState), nameof(MainMenuState) })]
    [InlineData(new[] { "Settings", "Audio", "MIDI", BACK }, new[] { nameof(CalibrateSettingsMenuState), nameof(AudioSettingsMenuState), nameof(MidiSettingsMenuState), nameof(MainMenuState) })]
    [InlineData(new[] { "Save", BACK, "Load", BACK, BACK }, new[] { nameof(SaveLoopMenuState), nameof(MainMenuState), nameof(LoadLoopMenuState), nameof(MainMenuState), COLLAPSED })]
    public void Back_walks_the_screens_visited_and_settings_tabs_are_not_remembered(string[] steps, string[] expected)
    {
        Tap(MenuButton);
        Assert.IsType<MainMenuState>(Menu.CurrentMenuState);

        var seen = new List<string>();
        foreach (var step in steps)
        {
            if (step == BACK)
            {
                Tap(MenuButton);
            }
            else
            {
                TapLabel(step);
            }

            // A collapsed menu is recorded as such, whatever state it may still hold.
            seen.Add(Menu.IsMenuExpanded ? Menu.CurrentMenuState!.GetType().Name : COLLAPSED);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Collapsing_from_the_main_menu_draws_the_tracks_again()
    {
        Tap(MenuButton);
        Assert.Null(_app.Platform.Gui.FindText("Start recording"));
        Tap(MenuButton);
        Assert.False(Menu.IsMenuExpanded);
        Assert.NotNull(_app.Platform.Gui.FindText("Start recording"));
    }

    [Theory]
    [InlineData(typeof(CalibrateIntroductionState), false)]
    [InlineData(typeof(CalibrateWaitState), false)]
    [InlineData(typeof(CalibrateAdjustState), false)]
    [InlineData(typeof(CalibrateStartState), true)]
    [InlineData(typeof(MainMenuState), true)]
    public void The_wizard_hides_the_top_buttons_except_on_its_start_screen(Type screen, bool shown)
    {
        // A recording to align: without one the adjusting screen offers the way back.
        _app.Main.CalibrateController.CalibrateTargetTrack!.Clip = new Kelvara.Engine.SampleClip("recorded", 132300, 1, 44100);
        // MainMenuState takes the menu in its constructor, while the wizard's states are created
        // without arguments.
        Menu.CurrentMenuState = screen == typeof(MainMenuState) ? new MainMenuState(Menu) : (IMenuState)Activator.CreateInstance(screen)!;
        Menu.ExpandMenuView();
        _app.Run(0.2);
        var before = Menu.CurrentMenuState;

        Assert.Equal(shown, DrewImage(_app.Main.Textures.BackButton));
        Tap(MenuButton);
        // A reaction is either another state or a collapsed menu. Where the button is hidden, the
        // tap on its place must bring about neither.
        Assert.Equal(shown, !ReferenceEquals(before, Menu.CurrentMenuState) || !Menu.IsMenuExpanded);
    }

    [Fact]
    public void The_session_button_shows_on_the_collapsed_bar_only_and_opens_the_session_screen()
    {
        var session = new Vector2(_app.Platform.Screen.Width * 0.8f, Menu.HiddenMenuHeight / 2);
        Assert.True(DrewImage(_app.Main.Textures.RecordSessionButton));

        Tap(MenuButton);
        Assert.False(DrewImage(_app.Main.Textures.RecordSessionButton));
        // Taps the place where the button was: on the expanded menu it must not open the session
        // screen.
        Tap(session);
        Assert.IsType<MainMenuState>(Menu.CurrentMenuState);

        Tap(MenuButton);
        Tap(session);
        Assert.IsType<SessionRecordingMenuState>(Menu.CurrentMenuState);
        Assert.True(Menu.IsMenuExpanded);
        Tap(session);
        Assert.False(Menu.IsMenuExpanded);
    }

    [Fact]
    public void The_session_button_rests_during_the_count_down_pulses_while_recording_and_a_tap_stops_it()
    {
        var sessions = _app.Main.SessionRecorder;
        Menu.StartSessionRecordingInXSeconds(1);
        _app.Run(0.5);
        Assert.False(sessions.IsRecordingSession);
        // Full alpha during the count-down; the pulse belongs to the recording.
        Assert.Equal(1f, SessionButtonAlpha());

        // Makes 1.1 s in all, just past the count-down of one second.
        _app.Run(0.6);
        Assert.True(sessions.IsRecordingSession);
        var alphas = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _app.Frame();
            alphas.Add(SessionButtonAlpha());
        }

        Assert.InRange(alphas.Min(), 0.45f, 0.52f);
        Assert.InRange(alphas.Max(), 0.98f, 1.02f);
        // Counts the low points: a frame at 0.5 or less followed by a brighter one. Two of them in
        // 120 frames mean two pulses; the ranges above would also accept a single one.
        Assert.Equal(2, alphas.Zip(alphas.Skip(1), static (a, b) => a <= 0.5f && b > a).Count(static turn => turn));

        Tap(new(_app.Platform.Screen.Width * 0.8f, Menu.HiddenMenuHeight / 2));
        Assert.IsType<RecordedSessionMenuState>(Menu.CurrentMenuState);
        _app.Run(1);
        Assert.False(sessions.IsRecordingSession);
        Assert.Equal(1f, SessionButtonAlpha());
    }

    [Fact]
    public void While_a_track_records_neither_top_button_reacts()
    {
        var track = _app.Loop.GetTracks().GetAt(0).Value!;
        _app.Platform.Click(_app.Host, track.TargetRect.Center);
        // The click on the first track must really have started a recording, or the taps below
        // would prove nothing.
        Assert.True(_app.Main.HasRecordingStates);

        Tap(MenuButton);
        Tap(new(_app.Platform.Screen.Width * 0.8f, Menu.HiddenMenuHeight / 2));

        Assert.False(Menu.IsMenuExpanded);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.001, true)]
    public void A_recording_past_one_minute_shows_the_warning_until_it_stops(double secondsPastAMinute, bool warned)
    {
        var recorder = _app.Main.AudioRecorder;
        recorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: false, rawRecording: false);
        var started = recorder.StartRecordingTime;
        // Takes off the time already passed since the recording began, so the clock stands exactly
        // at the wanted length. At 60 s sharp there is no warning; one millisecond more brings it.
        _app.Platform.Clock.Advance(60 + secondsPastAMinute - (_app.Platform.Clock.LocalNow - started).TotalSeconds);
        // Runs the host's frame directly; the assertion below confirms that the clock has not
        // moved on past the chosen moment.
        _app.Host.RunFrame();
        Assert.Equal(TimeSpan.FromSeconds(60 + secondsPastAMinute), _app.Platform.Clock.LocalNow - started);

        Assert.Equal(warned, _app.Platform.Gui.FindText(MenuView.RECORDING_LENGTH_WARNING) is not null);

        recorder.StopRecording(_app.Tracks[0], 1);
        _app.Frame();
        Assert.Null(_app.Platform.Gui.FindText(MenuView.RECORDING_LENGTH_WARNING));
    }

    [Fact]
    public void Quit_asks_first()
    {
        Tap(MenuButton);
        TapLabel("Quit");

        Assert.True(_app.Main.IsShowingQuitDialog);
        // Tapping Quit opens the dialog, and the platform has not yet been asked to close.
        Assert.False(_app.Platform.Services.QuitRequested);
    }

    [Theory]
    [InlineData(0.0, new[] { Constants.FACEBOOK_APP_URL, Constants.FACEBOOK_WEB_URL })]
    [InlineData(2.0, new[] { Constants.FACEBOOK_APP_URL })]
    public void The_social_row_asks_for_a_second_tap_and_tries_the_app_before_the_web_page(double pauseAfterAppLink, string[] opened)
    {
        Tap(MenuButton);
        var content = Menu.RenderRect with { Y = Menu.HiddenMenuHeight, Height = Menu.RenderRect.Height - Menu.HiddenMenuHeight };
        // The area under the bar is divided into seven rows. 3.5 sevenths is the middle of the
        // fourth, and a quarter of the width is the middle of its left half.
        var social = new Vector2(content.Width / 4, content.Y + (3.5f * content.Height / 7));

        Tap(social);
        Assert.NotNull(_app.Platform.Gui.FindText(MainMenuState.SOCIAL_CONFIRMATION));
        Assert.Empty(_app.Platform.Services.OpenedUrls);

        // The second tap is made by hand, because Tap would run another 0.2 s and blur the pause
        // after the app link that the next frame sets.
        _app.Platform.Input.PressMouse(social);
        _app.Frame();
        _app.Platform.Input.ReleaseMouse();
        _app.Frame();
        // The frame's length is the time that passes after the app link. A normal frame of 1/60 s
        // leads on to the web page, while a gap of two seconds leaves it unopened.
        _app.Frame(pauseAfterAppLink + (1.0 / 60));

        Assert.Equal(opened, _app.Platform.Services.OpenedUrls);
        Assert.Null(_app.Platform.Gui.FindText(MainMenuState.SOCIAL_CONFIRMATION));
    }

    private float SessionButtonAlpha()
    {
        var textures = _app.Main.Textures;
        // The button is drawn with one image at rest and another while recording. Single fails if
        // neither or both were drawn, so the alpha belongs to the one button on show.
        return _app.Platform.Gui.DrawLog.Single(c => c.Image == textures.RecordSessionButton || c.Image == textures.StopSessionRecordingButton).Color.A;
    }

    private bool DrewImage(RgbaImage image) => _app.Platform.Gui.DrawLog.Any(c => ReferenceEquals(c.Image, image));

    /// <summary>
    /// Clicks a screen point and runs 0.2 s, so that the change of screen has been drawn before the
    /// caller checks it.
    /// </summary>
    private void Tap(Vector2 point)
    {
        _app.Platform.Click(_app.Host, point);
        _app.Run(0.2);
    }

    private void TapLabel(string label)
    {
        _app.Platform.ClickLabel(_app.Host, label);
        _app.Run(0.2);
    }
}
