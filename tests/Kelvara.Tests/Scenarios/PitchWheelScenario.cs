/*
 * Turns dials with the mouse wheel and reads the results from the loop's pitch and from the log of
 * what was drawn. Dials are found by their background image and value captions by the name of
 * their plate, so both must have been drawn before a test looks for them. Rectangles are compared
 * in window coordinates, also where a dial is drawn inside a shifted group.
 */
using Kelvara.Testing;
using Kelvara.Views;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>The pitch dial's wheel crosses zero into reverse, and every dial's value shows inside the window.</summary>
public sealed class PitchWheelScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    private HeadlessInput Input => _app.Platform.Input;

    /// <summary>
    /// A notch is 0.01, and zero is skipped: from 0.02, three notches down give 0.01, −0.01 and
    /// −0.02.
    /// </summary>
    [Theory]
    [InlineData(0.02f, -3, -0.02f)]
    [InlineData(-0.02f, 3, 0.02f)]
    [InlineData(0.01f, -1, -0.01f)]
    [InlineData(0.5f, -2, 0.48f)]
    public void The_wheel_turns_the_pitch_through_zero_without_stopping_there(float from, int notches, float to)
    {
        var pitch = PitchDial(from);

        for (var i = 0; i < Math.Abs(notches); i++)
        {
            // One notch per frame, so the pitch is checked after every step and a stop at zero on
            // the way cannot go unnoticed.
            Input.TurnWheel(pitch.Center, Math.Sign(notches));
            _app.Frame();
            Assert.NotEqual(0, _app.Loop.GetPitch());
        }

        Assert.Equal(to, _app.Loop.GetPitch(), 4);
        Assert.NotNull(_app.Platform.Gui.FindText(DialValueText.Pitch(to)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(360, 480)]
    public void A_dial_s_value_shows_inside_the_window_on_every_dial(int width, int height)
    {
        using var app = new HeadlessApp(width, height);
        app.GiveClip(app.Tracks[0], 96000);
        app.Loop.GetTracks().GetAt(0).Value!.CurrentTrackState = new NormalTrackState();
        app.Loop.SelectTrackView(app.Tracks[0]);
        app.Main.ResizeMainRectsOnViewSizeChange();
        app.Main.BottomControlsView.SetControlState(BottomControlState.TIMINGCONTROLS);
        app.Run(0.3);
        var background = app.Main.Textures.SliderButtonBackground;
        // The list is made at once, because the frames run below change the draw log that a lazy
        // query would read again.
        var dials = app.Platform.Gui.DrawLog.Where(c => c.Image == background).Select(static c => c.ScreenRect).ToList();
        // Without dials the loop below would check nothing and pass.
        Assert.True(dials.Count >= 4);

        foreach (var dial in dials)
        {
            app.Platform.Input.TurnWheel(dial.Center, -1);
            app.Frame();
            var plate = app.Platform.Gui.DrawLog.Last(c => c.Image?.Name == "DialCaptionPlate").ScreenRect;
            Assert.True(plate.X >= 0 && plate.Y >= 0 && plate.XMax <= width + 0.5f && plate.YMax <= height + 0.5f, $"the value of the dial at {dial} shows at {plate}, outside the {width} x {height} window");
            app.Run(2);
        }
    }

    /// <summary>A dial at a corner of the window, drawn inside a group that moves its coordinates (a sliding page).</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(480, 0)]
    [InlineData(480, 900)]
    [InlineData(-20, 450)]
    public void A_dial_s_value_at_the_window_s_edge_moves_inside_it(float screenX, float screenY)
    {
        var gui = _app.Platform.Gui;
        gui.BeginPass();
        // The group starts at x = 100, so the dial's position is given less 100 and lands at
        // screenX in the window. A dial at 480 has 380 inside the group; limiting its caption to
        // 540 in group coordinates would let it reach 640 on screen.
        gui.BeginGroup(new Kelvara.Platform.Gui.Rect(100, 0, 440, 960));
        DialCaption.Render(_app.Main.RenderHelper, new Kelvara.Platform.Gui.Rect(screenX - 100, screenY, 60, 60), "0.99x");
        gui.EndGroup();

        var plate = gui.DrawLog.Last(c => c.Image?.Name == "DialCaptionPlate").ScreenRect;
        Assert.True(plate.X >= 0 && plate.Y >= 0 && plate.XMax <= 540 && plate.YMax <= 960, $"the value shows at {plate}");
    }

    /// <summary>
    /// Gives track 0 a clip and a normal state, sets the pitch before the timing controls open, and
    /// lets them settle so the returned rectangle is where the dial can be turned.
    /// </summary>
    private Kelvara.Platform.Gui.Rect PitchDial(float pitch)
    {
        _app.GiveClip(_app.Tracks[0], 96000);
        _app.Loop.GetTracks().GetAt(0).Value!.CurrentTrackState = new NormalTrackState();
        _app.Loop.SetPitch(pitch);
        _app.Main.BottomControlsView.SetControlState(BottomControlState.TIMINGCONTROLS);
        _app.Run(0.3);
        var background = _app.Main.Textures.SliderButtonBackground;
        // The dials share one background image; the pitch dial is the rightmost of them.
        return _app.Platform.Gui.DrawLog.Where(c => c.Image == background).MaxBy(static c => c.ScreenRect.X).ScreenRect;
    }
}
