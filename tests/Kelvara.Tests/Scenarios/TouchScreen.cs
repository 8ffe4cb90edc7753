using System.Numerics;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>Fingers on the headless screen, and tracks that hold audio, for scenarios that edit tracks by touch. Every step runs a frame.</summary>
public sealed class TouchScreen(HeadlessApp app)
{
    /// <summary>One bar at the default 120 BPM in 4/4 at 48 kHz.</summary>
    public const int BAR = 96000;

    private HeadlessInput Input => app.Platform.Input;

    /// <summary>Over "Remove \n single track" while a drag shows the delete area.</summary>
    public Vector2 RemoveSingleTrack => BottomBarPoint(0.7f);

    /// <summary>Over "Remove \n all tracks" while a drag shows the delete area.</summary>
    public Vector2 RemoveAllTracks => BottomBarPoint(0.2f);

    public TrackView View(int index) => app.Loop.GetTracks().GetAt(index).Value!;

    /// <summary>A point on the strip right of its mute buttons, where a press drags the track.</summary>
    public Vector2 VolumeArea(int index)
    {
        var strip = View(index).TargetRect;
        return new Vector2(strip.X + (3 * strip.Height), strip.Center.Y);
    }

    /// <summary>Gives a track audio of the given length, playing in time with the loop, as a recording leaves it.</summary>
    public void Record(int index, int frames = BAR)
    {
        var track = app.Tracks[index];
        var samples = new float[frames];
        Array.Fill(samples, 0.5f);
        track.Clip = new SampleClip("recorded", frames, 1, app.Platform.SampleRate);
        track.Clip.SetData(samples, 0);
        track.Play();
        View(index).CurrentTrackState = new NormalTrackState();
        app.Loop.SyncTrackWithMetronome(track);
        app.Frame();
    }

    public void Press(int finger, Vector2 at) => Step(finger, at, TouchPhase.Began);

    public void Move(int finger, Vector2 to) => Step(finger, to, TouchPhase.Moved);

    /// <summary>Lifts the finger, and runs one more frame so that its touch is gone.</summary>
    public void Lift(int finger, Vector2 at)
    {
        Step(finger, at, TouchPhase.Ended);
        app.Frame();
    }

    /// <summary>The platform cancels the finger (a system gesture took it), and the touch is gone a frame later.</summary>
    public void Cancel(int finger, Vector2 at)
    {
        Step(finger, at, TouchPhase.Canceled);
        app.Frame();
    }

    public void Tap(int finger, Vector2 at)
    {
        Press(finger, at);
        Lift(finger, at);
    }

    /// <summary>Picks a track up by its volume area, carries it to a point and lifts it there.</summary>
    public void Drag(int index, Vector2 to, int finger = 1)
    {
        Press(finger, VolumeArea(index));
        Move(finger, to);
        Lift(finger, to);
    }

    private void Step(int finger, Vector2 at, TouchPhase phase)
    {
        Input.Touch(finger, at, phase);
        app.Frame();
    }

    private Vector2 BottomBarPoint(float fraction)
    {
        var bar = app.Main.BottomControlsView.PagesRect;
        return new Vector2(bar.X + (fraction * bar.Width), bar.Y + (bar.Height / 2));
    }
}
