using System.Numerics;

namespace Kelvara.Tests.Scenarios;

/// <summary>A drag moves the track: the sideways part of the way out of its strip is no volume swipe.</summary>
public sealed class DragVolumeScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);
    private readonly TouchScreen _screen;

    public DragVolumeScenario()
    {
        _screen = new TouchScreen(_app);
        _screen.Record(0);
        _screen.Record(1);
        _screen.Record(2, 2 * TouchScreen.BAR);
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(0f, "track 2")]
    [InlineData(0.6f, "track 2")]
    [InlineData(0f, "empty track 4")]
    [InlineData(0.6f, "track 4 and back")]
    [InlineData(0f, "track 4 and back")]
    public void A_dragged_track_keeps_its_volume_wherever_it_is_carried(float volume, string to)
    {
        var track = _app.Tracks[0];
        if (volume == 0)
        {
            track.ToggleMute();
        }
        else
        {
            track.Volume = volume;
        }

        // Sideways first, over a third of the strip, then out: down the screen and across.
        var start = _screen.VolumeArea(0);
        var target = _screen.View(to == "track 2" ? 1 : 3).TargetRect.Center;
        _screen.Press(1, start);
        _screen.Move(1, start with { X = start.X + 20 });
        _screen.Move(1, target + new Vector2(150, 0));
        _screen.Move(1, target - new Vector2(100, 0));
        if (to.EndsWith("and back", StringComparison.Ordinal))
        {
            _screen.Move(1, start);
        }

        _screen.Lift(1, to.EndsWith("and back", StringComparison.Ordinal) ? start : target);

        // Once carried out, the track moves with the finger until it lifts, even back in its own strip.
        Assert.Equal(volume, track.Volume);
        Assert.Equal(volume == 0, track.Volume == 0);
    }

    [Fact]
    public void A_muted_track_removed_by_a_drag_comes_back_muted_with_undo()
    {
        var track = _app.Tracks[0];
        track.ToggleMute();
        var start = _screen.VolumeArea(0);
        _screen.Press(1, start);
        _screen.Move(1, start with { X = start.X + 30 });
        _screen.Move(1, _screen.RemoveSingleTrack);
        _screen.Lift(1, _screen.RemoveSingleTrack);
        Assert.False(track.HasAudio);

        _app.Main.Undo();

        Assert.True(track.HasAudio);
        Assert.Equal(0f, track.Volume);
    }
}
