/*
 * Presses the mouse on a reverb option until the direct playback track plays, ends the hold in one
 * of six ways, and checks a second later that the track is silent and the options equal a copy
 * taken before the press. Where the reverb screen still shows, a short tap must then switch an
 * option without starting the playback, which proves that the hold left nothing behind.
 */
using System.Numerics;
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Input;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A hold on a reverb option plays the live microphone through the speakers: however the hold ends,
/// the microphone stops, and the option stays as it was.
/// </summary>
public sealed class ReverbPreviewScenario : IDisposable
{
    private const string LIFT_ON_OPTION = "lifted on the option";
    private const string LIFT_OFF_OPTIONS = "slid off and lifted over the explanation";
    private const string LIFT_ON_OTHER_OPTION = "slid to another option and lifted";
    private const string BACK_KEY = "Escape while held";
    private const string OTHER_TAB = "another finger taps the metronome tab";
    private const string FOCUS_LOST = "the window lost the focus";

    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    private Track Preview => _app.Main.AudioRecorder.GetDirectPlaybackTrack();

    [Theory]
    [InlineData(LIFT_ON_OPTION)]
    [InlineData(LIFT_OFF_OPTIONS)]
    [InlineData(LIFT_ON_OTHER_OPTION)]
    [InlineData(BACK_KEY)]
    [InlineData(OTHER_TAB)]
    [InlineData(FOCUS_LOST)]
    public void However_a_hold_ends_the_microphone_stops_playing_and_the_options_stay(string ending)
    {
        var menu = _app.Main.MenuView;
        menu.ExpandMenuView();
        menu.CurrentMenuState = new ReverbSettingsMenuState();
        _app.Run(0.3);
        var options = _app.Main.ReverbHelper!.ReverbPresetOptions;
        // The first name is held, the last is slid to and the second is tapped at the end, so at
        // least two presets besides OFF are needed.
        var names = options.Keys.Where(static n => n != ReverbFilter.OFF).ToArray();
        // A copy, because the options themselves are read again after the hold and would otherwise
        // be compared with themselves.
        var offered = options.ToDictionary();
        var input = _app.Platform.Input;

        var held = Centre(names[0]);
        input.PressMouse(held);
        // Half a second makes the press a hold; the playing track confirms it before any ending is
        // tried.
        _app.Run(0.5);
        Assert.True(Preview.IsPlaying);

        switch (ending)
        {
            case LIFT_ON_OPTION:
                input.ReleaseMouse();
                break;
            case LIFT_OFF_OPTIONS:
                input.MoveMouse(Centre(ReverbSettingsMenuState.TEXT));
                // A frame between move and release lets the app see the pointer at its new place
                // before the lift.
                _app.Frame();
                input.ReleaseMouse();
                break;
            case LIFT_ON_OTHER_OPTION:
                input.MoveMouse(Centre(names[^1]));
                _app.Frame();
                input.ReleaseMouse();
                break;
            case BACK_KEY:
                // Here, and in the two cases below, the test never releases the mouse itself: the
                // key, the other finger or the lost focus has to end the playback.
                input.PressBack();
                break;
            case OTHER_TAB:
                var tab = Centre("Metronome");
                input.Touch(1, tab, TouchPhase.Began);
                _app.Frame();
                input.Touch(1, tab, TouchPhase.Ended);
                break;
            case FOCUS_LOST:
                input.LoseFocus();
                break;
        }

        _app.Run(1);
        Assert.False(Preview.IsPlaying);
        Assert.Equal(offered, options.ToDictionary());

        // A tap after it switches its option at once, as a tap does.
        if (menu.CurrentMenuState is ReverbSettingsMenuState)
        {
            // This option was not held, so its value differs from the copy only if this tap
            // switched it.
            _app.ClickLabel(names[1]);
            _app.Run(0.2);
            Assert.NotEqual(offered[names[1]], options[names[1]]);
            Assert.False(Preview.IsPlaying);
        }
    }

    /// <summary>
    /// Looks the label up among the drawn texts, so the screen must have run a frame first; a
    /// missing label fails by name.
    /// </summary>
    private Vector2 Centre(string label) => (_app.Platform.Gui.FindText(label) ?? throw new InvalidOperationException($"\"{label}\" was not drawn")).ScreenRect.Center;
}
