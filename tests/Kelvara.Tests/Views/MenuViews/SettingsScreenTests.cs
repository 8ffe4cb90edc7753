/*
 * Checks the reverb and metronome settings and the way to recalibration by operating a headless
 * app through its GUI. Show puts a settings state on the menu and lets it open, Tap presses a
 * label, and the tests click or drag at places read from the draw log. Results are then read from
 * the reverb helper, the metronome, the preview track or the stored preferences.
 */
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Views.MenuViews;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The width of 540 sets the expected columns: three of 180 for the reverb presets and two of
    /// 270 for the metronome sounds.
    /// </summary>
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    private MenuView Menu => _app.Main.MenuView;
    private ReverbHelper Reverbs => _app.Main.ReverbHelper!;

    [Fact]
    public void The_reverb_tab_shows_every_preset_but_Off_in_columns_of_nine_nine_and_eight()
    {
        Show(new ReverbSettingsMenuState());
        var names = Reverbs.ReverbPresetOptions.Keys.Where(static n => n != ReverbFilter.OFF).ToArray();
        // A preset that isn't drawn makes FindText return null, and reading its Value then throws,
        // so this line also proves that each one is shown.
        var cells = names.Select(n => _app.Platform.Gui.FindText(n)!.Value.Rect).ToArray();

        Assert.Null(_app.Platform.Gui.FindText(ReverbFilter.OFF));
        Assert.Equal([9, 9, 8], cells.GroupBy(static r => r.X).Select(static g => g.Count()));
        var area = Menu.RenderRect.Height - Menu.HiddenMenuHeight;
        // The cells start 0.1 + 0.9 * 0.2 = 0.28 of the way down the area below the bar. The other
        // 0.72 is split into nine rows of 0.08 each.
        var top = Menu.HiddenMenuHeight + (area * 0.1f) + (area * 0.9f * 0.2f);
        Assert.Equal(new Rect(0, top, 180, area * 0.9f * 0.8f / 9), cells[0], RectComparer.Instance);
        // The tenth preset is at the top of the second column, so the names run down a column
        // before moving to the next.
        Assert.Equal(new Rect(180, top, 180, area * 0.9f * 0.8f / 9), cells[9], RectComparer.Instance);
    }

    /// <summary>
    /// The limit between a tap and a hold lies somewhere above 0.25 and up to 0.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.25, true)]
    [InlineData(0.5, false)]
    public void A_short_tap_switches_a_preset_and_a_hold_previews_it_through_the_microphone(double holdSeconds, bool switched)
    {
        Show(new ReverbSettingsMenuState());
        const string name = "Hangar";
        var offered = Reverbs.ReverbPresetOptions[name];
        var preview = _app.Main.AudioRecorder.GetDirectPlaybackTrack();
        var input = _app.Platform.Input;

        input.PressMouse(_app.Platform.Gui.FindText(name)!.Value.ScreenRect.Center);
        _app.Run(holdSeconds);
        // Checked with the finger still down: a hold is already playing with the preset applied,
        // while a short press has not touched the preview track.
        Assert.Equal(!switched, preview.IsPlaying);
        Assert.Equal(switched ? ReverbFilter.OFF : name, preview.UserReverbPreset);
        input.ReleaseMouse();
        _app.Frame();

        Assert.False(preview.IsPlaying);
        Assert.Equal(switched ? !offered : offered, Reverbs.ReverbPresetOptions[name]);
        // Only a switch is written to the preferences; a preview leaves them as they were.
        Assert.Equal(switched, _app.Platform.Platform.Preferences.GetString(ReverbHelper.PREFERENCES_SAVED_REVERB_NAMES).Length > 0);
    }

    /// <summary>
    /// The beat starts on sound 0 and the accent on sound 1. A choice goes to the beat unless
    /// Accent was tapped first, and the other role keeps its starting sound.
    /// </summary>
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void A_sound_chosen_in_the_list_changes_only_the_role_being_chosen(bool accent, int sound)
    {
        Show(new MetronomeSettingsMenuState());
        var clips = _app.Metronome.MetronomeSounds;
        var column = clips.Select(c => _app.Platform.Gui.FindText(c.Name)!.Value.Rect.X).ToArray();
        Assert.Equal(Enumerable.Repeat(0f, clips.Length / 2).Concat(Enumerable.Repeat(270f, clips.Length / 2)), column);

        if (accent)
        {
            Tap("Accent");
        }

        Tap(clips[sound].Name);

        Assert.Equal(accent ? 0 : sound, (int)_app.Metronome.BeatAudioClipIndex);
        Assert.Equal(accent ? sound : 1, (int)_app.Metronome.BeatAccentAudioClipIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_metronome_button_mutes_and_unmutes_and_the_knob_sets_the_clicks_own_volume(bool audible)
    {
        Show(new MetronomeSettingsMenuState());
        var metronome = _app.Platform.Gui.DrawLog.First(c => c.Image == _app.Main.Textures.Metronome).ScreenRect.Center;
        var muted = _app.Metronome.IsMuted;
        // ToArray takes a snapshot. A lazy query would read the messages again after the click and
        // compare them with themselves.
        var hints = _app.Main.LoopController.GetTracks().Values.Select(static v => v!.Message).ToArray();

        _app.Platform.Click(_app.Host, metronome);
        _app.Run(0.1);
        Assert.Equal(!muted, _app.Metronome.IsMuted);
        // The lit square is drawn exactly while the metronome is not muted.
        Assert.Equal(!muted, !_app.Platform.Gui.DrawLog.Any(c => c.Image == _app.Main.Textures.LitSquare));
        Assert.NotEqual(hints, _app.Main.LoopController.GetTracks().Values.Select(static v => v!.Message));
        _app.Platform.Click(_app.Host, metronome);
        _app.Run(0.1);
        Assert.Equal(muted, _app.Metronome.IsMuted);
        // Two clicks have brought back the muted state of the first start, so a third is needed
        // for the audible case.
        if (audible)
        {
            _app.Platform.Click(_app.Host, metronome);
        }

        // After the double-click time, so that the press on the knob is no reset.
        _app.Run(1);

        // Three of the knob's own sizes of movement sweep its whole range: a tenth of one adds a thirtieth.
        // The dial's background is drawn unrotated, so its rectangle is the knob's size.
        var dial = _app.Platform.Gui.DrawLog.First(c => c.Image == _app.Main.Textures.SliderButtonBackground).ScreenRect;
        var knob = dial.Center;
        var step = Math.Min(dial.Width, dial.Height) * SliderButton.SWEEP_IN_DIAL_SIZES;
        var input = _app.Platform.Input;
        input.PressMouse(knob);
        _app.Frame();
        // Moving left lowers the value: 0.3 of the full sweep takes 0.3 off the range, from 0.5 to
        // 0.2.
        input.MoveMouse(knob with { X = knob.X - (step * 0.3f) });
        _app.Frame();
        input.ReleaseMouse();
        _app.Run(0.1);

        // From the first start's half volume to a fifth; the master volume stays, and the clicks play at it once on.
        Assert.Equal(0.2f, _app.Metronome.ClickVolume, 3);
        Assert.Equal(1f, _app.Loop.GetVolume());
        Assert.Equal(audible, !_app.Metronome.IsMuted);
        // The muted case is switched on only now, so that both cases can check the volume the
        // clicks play at.
        if (!audible)
        {
            _app.Platform.Click(_app.Host, metronome);
        }

        Assert.Equal(0.2f, _app.Metronome.Volume, 3);
        // The volume is stored as a whole percentage, 0.2 as 20.
        Assert.Equal(20, _app.Platform.Platform.Preferences.GetInt(Metronome.PREFERENCES_CLICK_VOLUME));
    }

    [Fact]
    public void Recalibrate_goes_to_the_wizards_start_screen_and_back_returns_to_the_main_menu()
    {
        var h = Menu.HiddenMenuHeight;
        // The middle of the square at the left end of the menu bar, which opens the menu here and
        // goes back once a screen is open.
        _app.Platform.Click(_app.Host, new(h / 2, h / 2));
        _app.Run(0.2);
        Tap("Settings");
        Tap("Recalibrate");
        Assert.IsType<CalibrateStartState>(Menu.CurrentMenuState);

        _app.Platform.Click(_app.Host, new(h / 2, h / 2));
        // Back skips the settings screen from which the wizard was reached.
        Assert.IsType<MainMenuState>(Menu.CurrentMenuState);
    }

    private void Show(IMenuState state)
    {
        Menu.CurrentMenuState = state;
        Menu.ExpandMenuView();
        _app.Run(0.2);
    }

    private void Tap(string label)
    {
        _app.Platform.ClickLabel(_app.Host, label);
        _app.Run(0.1);
    }
}
