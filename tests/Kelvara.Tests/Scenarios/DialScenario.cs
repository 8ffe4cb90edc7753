/*
 * Turns dials through simulated mouse input and checks the value they set and the text drawn for
 * it. The constructor switches the metronome on so that its row, with the tempo dial, is on
 * screen; the tests of track strips switch it off again first. Dials are found by their background
 * image in the draw log, so a frame must have been drawn since the last layout change before a
 * dial's rectangle is read.
 */
using System.Numerics;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Testing;
using Kelvara.Views;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>The dials as a desktop user turns them: the wheel, a double click, a drag, and the value shown meanwhile.</summary>
public sealed class DialScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public DialScenario()
    {
        _app.Loop.ToggleMetronome();
        _app.Main.ResizeMainRectsOnViewSizeChange();
        _app.Run(0.3);
    }

    public void Dispose() => _app.Dispose();

    private HeadlessInput Input => _app.Platform.Input;

    [Fact]
    public void The_wheel_turns_the_tempo_in_half_steps_and_the_value_shows_above_the_dial_for_a_moment()
    {
        var dial = TempoDial();

        // Three notches up and one down, at half a beat each: 120 + 1.5 - 0.5 = 121.
        Input.TurnWheel(dial.Center, 3);
        _app.Frame();
        Input.TurnWheel(dial.Center, -1);
        _app.Frame();

        Assert.Equal(121, _app.Metronome.BPM);
        var caption = _app.Platform.Gui.FindText("121 BPM");
        Assert.NotNull(caption);
        Assert.True(caption.Value.ScreenRect.YMax <= dial.Y, "the caption sits above the dial");

        // Stops 0.2 seconds short of the caption's time; the next run ends about 0.2 seconds
        // beyond it, so both sides of the limit are tested.
        _app.Run(SliderButton.CAPTION_SECONDS - 0.2);
        Assert.NotNull(_app.Platform.Gui.FindText("121 BPM"));
        _app.Run(0.4);
        Assert.Null(_app.Platform.Gui.FindText("121 BPM"));
    }

    [Fact]
    public void The_wheel_away_from_a_dial_turns_nothing()
    {
        var dial = TempoDial();

        // Level with the dial but 20 pixels left of its edge, so only the horizontal distance can
        // keep the wheel from acting.
        Input.TurnWheel(new Vector2(dial.X - 20, dial.Center.Y), 3);
        _app.Frame();

        Assert.Equal(120, _app.Metronome.BPM);
    }

    [Fact]
    public void A_double_click_puts_the_tempo_back_to_its_default()
    {
        var dial = TempoDial();
        // Twenty notches of 0.5 move the tempo to 130, away from the default that the double click
        // has to restore.
        Input.TurnWheel(dial.Center, 20);
        _app.Frame();
        Assert.Equal(130, _app.Metronome.BPM);
        _app.Run(0.5);

        _app.Platform.Click(_app.Host, dial.Center);
        _app.Platform.Click(_app.Host, dial.Center);

        Assert.Equal(120, _app.Metronome.BPM);
        Assert.NotNull(_app.Platform.Gui.FindText("120 BPM"));
    }

    [Fact]
    public void A_drag_s_sensitivity_follows_the_dial_s_size_after_the_window_grew()
    {
        _app.Platform.Screen.Width = 1080;
        _app.Platform.Screen.Height = 1920;
        _app.Run(0.5);
        // Looked up only after the resize has been drawn, because both the press position and the
        // expected sweep depend on the new rectangle.
        var dial = TempoDial();

        Input.PressMouse(dial.Center);
        _app.Frame();
        // For a dial 170 wide, these 32 pixels would add 32 * 170 / 510, about 10.67 BPM.
        Input.MoveMouse(dial.Center + new Vector2(32, 0));
        _app.Frame();
        Input.ReleaseMouse();
        _app.Frame();

        // Three sizes of the dial as drawn now sweep 40 to 210: at the start-up width it would be 20 BPM.
        Assert.Equal(120 + (32 * 170 / (3 * dial.Width)), _app.Metronome.BPM, 2);
    }

    [Fact]
    public void A_strip_shows_its_reverb_and_a_reversed_loop()
    {
        _app.Loop.ToggleMetronome();
        var track = _app.Tracks[2];
        _app.GiveClip(track, 96000);
        // The clip is handed over without a recording, so the strip is put into its normal state
        // by hand.
        _app.Loop.GetTracks().GetAt(2).Value!.CurrentTrackState = new NormalTrackState();
        track.SetUserReverbPresetBasedOnName("Hallway");
        _app.Frame();
        Assert.NotNull(_app.Platform.Gui.FindText("Hallway"));

        // A negative pitch plays the loop backwards, and the badge then has to name the reverb and
        // the reversal in one text.
        _app.Loop.SetPitch(-0.5f);
        _app.Frame();
        var badge = _app.Platform.Gui.FindText("Hallway, " + TrackBadge.REVERSE);
        Assert.NotNull(badge);
        Assert.True(_app.Loop.GetTracks().GetAt(2).Value!.TargetRect.Contains(badge.Value.ScreenRect.Center));
    }

    [Fact]
    public void A_double_click_on_a_track_s_reverb_dial_returns_to_its_room_s_own_level()
    {
        _app.Loop.ToggleMetronome();
        var track = _app.Tracks[0];
        _app.GiveClip(track, 96000);
        track.SetUserReverbPresetBasedOnName("Hallway");
        _app.Loop.SelectTrackView(track);
        _app.Main.ResizeMainRectsOnViewSizeChange();
        _app.Run(0.3);
        var strip = _app.Loop.GetTracks().GetAt(0).Value!.TargetRect;
        // The strip's bounds keep out dials drawn elsewhere; of those inside, the first one drawn
        // is taken as the reverb dial.
        var dial = _app.Platform.Gui.DrawLog.First(c => c.Image == _app.Main.Textures.SliderButtonBackground && strip.Contains(c.ScreenRect.Center)).ScreenRect;

        Input.TurnWheel(dial.Center, -10);
        _app.Frame();
        var hallway = ReverbFilter.PresetLevel("Hallway");
        // The wheel works on a grid of 50, so the preset's level is rounded to it before ten
        // notches take off 500. A level of -1230 would go to -1250 and then to -1750.
        Assert.Equal((MathF.Round(hallway / 50) * 50) - 500, track.UserReverbLevel);
        Assert.NotNull(_app.Platform.Gui.FindText(DialValueText.ReverbLevel(track.UserReverbLevel)));
        _app.Run(0.5);

        _app.Platform.Click(_app.Host, dial.Center);
        _app.Platform.Click(_app.Host, dial.Center);

        // The double click has to bring back the preset's own level, not the nearest multiple of
        // 50 that the wheel started from.
        Assert.Equal(hallway, track.UserReverbLevel, 1);
    }

    /// <summary>The tempo dial of the metronome row: the dial drawn lowest on the screen.</summary>
    private Rect TempoDial()
    {
        var background = _app.Main.Textures.SliderButtonBackground;
        // Y grows downwards, so the largest Y is the lowest dial.
        return _app.Platform.Gui.DrawLog.Where(c => c.Image == background).MaxBy(static c => c.ScreenRect.Y).ScreenRect;
    }
}
