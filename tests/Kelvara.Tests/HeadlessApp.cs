using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;
using Kelvara.Tests.Scenarios;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests;

/// <summary>
/// The whole application on the headless platform, started and one frame in. Unless a test asks for
/// the first start as it is, the calibration wizard that an uncalibrated device opens on is put away
/// (the latency stays 0), so that the test starts on the main screen. A loopback microphone given as
/// the input is kept in step: every frame lets it deliver what it heard by the frame's end.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    public HeadlessApp(
        int width = 1080,
        int height = 1920,
        int sampleRate = 48000,
        string? dataDirectory = null,
        int microphoneBlockFrames = 256,
        int? microphoneRate = null,
        bool keepCalibrationWizard = false,
        Func<HeadlessPlatform, IAudioInputDevice>? microphone = null,
        Action<HeadlessPlatform>? beforeStart = null)
    {
        Platform = new HeadlessPlatform(width, height, dataDirectory, sampleRate, microphoneBlockFrames, microphoneRate);
        beforeStart?.Invoke(Platform);
        if (microphone is not null)
        {
            var input = microphone(Platform);
            Loopback = input as LoopbackMicrophone;
            Platform.Audio.UseInput(input);
        }

        Host = KelvaraApplication.Create(Platform.Platform);
        Host.Start();
        if (!keepCalibrationWizard && Main.MenuView.CurrentMenuState is CalibrateIntroductionState)
        {
            Main.MenuView.CurrentMenuState = null;
            Main.MenuView.HideMenuView();
        }

        Frame();
    }

    public HeadlessPlatform Platform { get; }
    public AppHost Host { get; }
    public MainController Main => Host.Get<MainController>();
    public LoopController Loop => Main.LoopController;
    public Metronome Metronome => Main.Metronome;
    public IReadOnlyList<Track> Tracks => [.. Loop.GetTracks().Keys];
    public LoopbackMicrophone? Loopback { get; private set; }

    /// <summary>Another microphone takes over, as when the user plugs one in.</summary>
    public void Connect(LoopbackMicrophone microphone)
    {
        Loopback = microphone;
        Platform.Audio.UseInput(microphone);
    }

    public void Frame(double seconds = HeadlessPlatform.FRAME_SECONDS)
    {
        if (Loopback is null)
        {
            Platform.Frame(Host, seconds);
            return;
        }

        var clock = Platform.Clock;
        var end = clock.Now + seconds;
        Loopback.RunUntil(clock, end);
        Platform.Advance(end - clock.Now);
        Host.RunFrame();
        Platform.SettleDevices();
    }

    public void Run(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / HeadlessPlatform.FRAME_SECONDS); i++)
        {
            Frame();
        }
    }

    /// <summary>Presses at the point in one frame and lifts in the next.</summary>
    public void Click(Vector2 topLeft)
    {
        Platform.Input.PressMouse(topLeft);
        Frame();
        Platform.Input.ReleaseMouse();
        Frame();
    }

    /// <summary>Clicks the centre of the first text drawn in the last pass that equals the label.</summary>
    public void ClickLabel(string label)
        => Click((Platform.Gui.FindText(label) ?? throw new InvalidOperationException($"\"{label}\" was not drawn")).ScreenRect.Center);

    /// <summary>Gives a loop track a one-channel clip of the given frames and plays it in time with the loop.</summary>
    public void GiveClip(Track track, int frames)
    {
        track.Clip = new SampleClip("test", frames, 1, Platform.SampleRate);
        track.Pitch = Loop.GetPitch();
        track.Play();
        Loop.SyncTrackWithMetronome(track);
    }

    public void Dispose() => Platform.Dispose();
}
