using System.Numerics;
using Kelvara.Engine;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;
using Kelvara.Testing;

namespace Kelvara.Tests.Scenarios;

/// <summary>Trimming a long first recording: the tempo follows the handle every frame, without a new bar clip each time.</summary>
public sealed class TrimDragScenario : IDisposable
{
    private const int SECONDS = 20;
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_bar_follows_a_dragged_end_handle_frame_by_frame_without_allocating_bars()
    {
        var frames = SECONDS * _app.Platform.SampleRate;
        var track = _app.Tracks[0];
        track.Clip = new SampleClip("recorded", frames, 1, _app.Platform.SampleRate);
        track.Play();
        var view = _app.Loop.GetTracks()[track]!;
        var clipping = new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = frames };
        view.CurrentTrackState = clipping;
        _app.Loop.SetMetronomeTempoBasedOnTrack(track);
        var strip = view.TargetRect;

        // The waveform's first image at the strip's size is a new one; it comes from the worker in its own time.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        do
        {
            _app.Frame();
            Thread.Sleep(5);
        }
        while ((track.WaveformPicture!.NeedsUpdate() || track.GetWaveFormTexture((int)strip.Width, (int)strip.Height).Width != (int)strip.Width) && DateTime.UtcNow < deadline);

        var handle = new Vector2(strip.XMax - (strip.Height / 4), strip.Center.Y);
        _app.Platform.Input.Touch(1, handle, TouchPhase.Began);
        _app.Frame();

        var lengths = new HashSet<int>();
        for (var step = 1; step <= 60; step++)
        {
            // Left and back, a pixel a frame.
            var x = handle.X - (step <= 30 ? step : 60 - step);
            _app.Platform.Input.Touch(1, handle with { X = x }, TouchPhase.Moved);
            var allocated = AllocationProbe.Bytes(() => _app.Frame());

            var kept = (int)clipping.EndClippingTimesample - (int)clipping.StartClippingTimesample;
            Assert.InRange(_app.Metronome.GetNumberOfSamples(), kept - 1, kept + 1);
            lengths.Add(_app.Metronome.GetNumberOfSamples());
            if (step > 2)
            {
                // A bar clip of this length is 3.8 MB of floats.
                Assert.InRange(allocated, 0, 64 * 1024);
            }
        }

        Assert.True(lengths.Count > 25, $"the bar took only {lengths.Count} lengths");
    }
}
