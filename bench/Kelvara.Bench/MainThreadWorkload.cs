using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Views.MenuViews.Calibrate;
using Kelvara.Views.TrackViews;

namespace Kelvara.Bench;

/// <summary>
/// The whole application on the headless platform, one frame at a time, in one of the measured cases.
/// It starts on the main screen (the calibration wizard a fresh data folder opens on is put away), and
/// its set-up fails when the case is not what it says: a benchmark must measure what it names.
/// </summary>
public sealed class MainThreadWorkload : IDisposable
{
    private const int TRACK_SECONDS = 60;
    private const int FINGER = 1;
    private const int SHIFT_PER_FRAME = 250;
    private const int FRAMES_PER_TAKE = 60 * 60;

    private readonly MainThreadScenario _scenario;
    private readonly HeadlessPlatform _platform;
    private readonly AppHost _host;
    private readonly MainController _main;
    private readonly Track _first;
    private Vector2 _handle;
    private int _frame;

    public MainThreadWorkload(MainThreadCase measured)
    {
        _scenario = measured.Scenario;
        _platform = new HeadlessPlatform(1080, 1920);
        _host = KelvaraApplication.Create(_platform.Platform);
        _host.Start();
        _main = _host.Get<MainController>();
        if (_main.MenuView.CurrentMenuState is CalibrateIntroductionState)
        {
            _main.MenuView.CurrentMenuState = null;
            _main.MenuView.HideMenuView();
        }

        _platform.Frame(_host);
        var loop = _main.LoopController;
        var frames = TRACK_SECONDS * _platform.SampleRate;
        _first = loop.GetTracks().GetAt(0).Key;

        // One bar of TRACK_SECONDS: four beats at 4 BPM.
        _main.Metronome.BPM = 4;
        var seed = 0;
        foreach (var (track, view) in loop.GetTracks().Take(measured.PlayingTracks))
        {
            GiveMusic(track, frames, seed++);
            track.Play();
            loop.SyncTrackWithMetronome(track);
            view!.CurrentTrackState = new NormalTrackState();
        }

        if (_scenario == MainThreadScenario.Recording)
        {
            _main.StartRecording(_first);
        }
        else if (_scenario == MainThreadScenario.DraggingTrimHandle)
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
        else if (_scenario == MainThreadScenario.HoldingShift)
        {
            loop.SelectTrackView(_first);
            _main.ResizeMainRectsOnViewSizeChange();
        }

        // The waveform workers draw every strip at its size.
        for (var i = 0; i < 90; i++)
        {
            Frame();
            Thread.Sleep(10);
        }

        Check(measured);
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
                var step = _frame % 80;
                var x = _handle.X - (step < 40 ? step : 80 - step);
                _platform.Input.Touch(FINGER, _handle with { X = x }, TouchPhase.Moved);
                break;
            case MainThreadScenario.Recording when _frame % FRAMES_PER_TAKE == FRAMES_PER_TAKE - 1:
                NextTake();
                break;
        }

        _frame++;
        _platform.Frame(_host);
    }

    /// <summary>The GUI pass alone, as the frame runs it.</summary>
    public int GuiPass()
    {
        var gui = _platform.Gui;
        gui.BeginPass();
        _main.GuiPass();
        gui.EndPass();
        return gui.DrawLog.Count;
    }

    public void Dispose() => _platform.Dispose();

    private void NextTake()
    {
        _main.AudioRecorder.StopRecording(_first, 1);
        _main.CancelRecording(_first);
        _first.RemoveAudio();
        _main.StartRecording(_first);
        if (_main.AudioRecorder.CurrentRecordingState == RecordingState.NOTHING)
        {
            throw new InvalidOperationException("The recording did not start again for its next take");
        }
    }

    private void Check(MainThreadCase measured)
    {
        var tracks = _main.LoopController.GetTracks();
        var playing = tracks.Keys.Count(t => t.IsPlaying);
        var problem = _main.MenuView.IsMenuExpanded || _main.MenuView.CurrentMenuState is not null ? $"a menu is open ({_main.MenuView.CurrentMenuState?.GetType().Name})"
            : _scenario == MainThreadScenario.Idle && playing != measured.PlayingTracks ? $"{playing} tracks play, not {measured.PlayingTracks}"
            : _scenario == MainThreadScenario.Recording && _main.AudioRecorder.CurrentRecordingState == RecordingState.NOTHING ? "nothing records"
            : _scenario == MainThreadScenario.DraggingTrimHandle && tracks[_first]!.CurrentTrackState is not ClippingTrackState { EndClippingTimesample: < TRACK_SECONDS * 48000 } ? "the trim handle did not move"
            : null;
        if (problem is not null)
        {
            throw new InvalidOperationException($"The case \"{measured}\" is not what it says: {problem}");
        }
    }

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
