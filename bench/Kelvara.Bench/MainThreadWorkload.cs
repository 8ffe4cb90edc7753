using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Views.TrackViews;

namespace Kelvara.Bench;

/// <summary>The whole application on the headless platform, one frame at a time, in one of the measured scenarios.</summary>
public sealed class MainThreadWorkload : IDisposable
{
    private const int TRACK_SECONDS = 60;
    private const int FINGER = 1;
    private const int SHIFT_PER_FRAME = 250;

    private readonly MainThreadScenario _scenario;
    private readonly HeadlessPlatform _platform;
    private readonly AppHost _host;
    private readonly Track _first;
    private Vector2 _handle;
    private int _frame;

    public MainThreadWorkload(MainThreadScenario scenario)
    {
        _scenario = scenario;
        _platform = new HeadlessPlatform(1080, 1920);
        _host = KelvaraApplication.Create(_platform.Platform);
        _host.Start();
        _platform.Frame(_host);
        var main = _host.Get<MainController>();
        var loop = main.LoopController;
        var frames = TRACK_SECONDS * _platform.SampleRate;
        _first = loop.GetTracks().GetAt(0).Key;

        if (scenario == MainThreadScenario.Recording)
        {
            main.StartRecording(_first);
        }
        else if (scenario == MainThreadScenario.DraggingTrimHandle)
        {
            GiveMusic(_first, frames, 0);
            _first.Play();
            var view = loop.GetTracks()[_first]!;
            view.CurrentTrackState = new ClippingTrackState { StartClippingTimesample = 0, EndClippingTimesample = frames };
            loop.SetMetronomeTempoBasedOnTrack(_first);
            loop.SyncMetronomeWithTrack(_first);
            var strip = view.TargetRect;
            _handle = new Vector2(strip.XMax - (strip.Height / 4), strip.Center.Y);
            _platform.Input.Touch(FINGER, _handle, TouchPhase.Began);
        }
        else
        {
            // One bar of TRACK_SECONDS: four beats at 4 BPM.
            main.Metronome.BPM = 4;
            var seed = 0;
            foreach (var (track, view) in loop.GetTracks())
            {
                GiveMusic(track, frames, seed++);
                track.Play();
                loop.SyncTrackWithMetronome(track);
                view!.CurrentTrackState = new NormalTrackState();
            }

            if (scenario == MainThreadScenario.HoldingShift)
            {
                loop.SelectTrackView(_first);
                main.ResizeMainRectsOnViewSizeChange();
            }
        }

        // The waveform workers draw every strip at its size.
        for (var i = 0; i < 90; i++)
        {
            Frame();
            Thread.Sleep(10);
        }
    }

    /// <summary>One frame of the scenario: virtual time moves on by a 60th of a second.</summary>
    public void Frame()
    {
        switch (_scenario)
        {
            case MainThreadScenario.HoldingShift:
                // What the held dial does each frame.
                _first.ShiftTiming(SHIFT_PER_FRAME);
                break;
            case MainThreadScenario.DraggingTrimHandle:
                // Forty pixels to the left and back, one a frame.
                var step = _frame++ % 80;
                var x = _handle.X - (step < 40 ? step : 80 - step);
                _platform.Input.Touch(FINGER, _handle with { X = x }, TouchPhase.Moved);
                break;
        }

        _platform.Frame(_host);
    }

    public void Dispose() => _platform.Dispose();

    /// <summary>Rhythmic noise bursts with a decaying envelope, so the waveform has something to draw.</summary>
    private void GiveMusic(Track track, int frames, int seed)
    {
        var random = new Random(seed);
        var samples = new float[frames];
        var beat = _platform.SampleRate / 2;
        for (var i = 0; i < frames; i++)
        {
            var envelope = MathF.Exp(-(i % beat) / (beat * 0.2f));
            samples[i] = (float)(random.NextDouble() - 0.5) * envelope;
        }

        track.Clip = new SampleClip("bench", frames, 1, _platform.SampleRate);
        track.Clip.SetData(samples, 0);
        track.UpdateWaveform();
    }
}
