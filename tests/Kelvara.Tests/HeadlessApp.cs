using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Headless;
using Kelvara.Platform.Host;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests;

/// <summary>
/// The whole application on the headless platform, started and one frame in. Unless a test asks for
/// the first start as it is, the calibration wizard that an uncalibrated device opens on is put away
/// (the latency stays 0), so that the test starts on the main screen.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    public HeadlessApp(
        int width = 1080,
        int height = 1920,
        int sampleRate = 48000,
        string? dataDirectory = null,
        int microphoneBlockFrames = 256,
        bool keepCalibrationWizard = false,
        Func<HeadlessPlatform, IAudioInputDevice>? microphone = null)
    {
        Platform = new HeadlessPlatform(width, height, dataDirectory, sampleRate, microphoneBlockFrames);
        if (microphone is not null)
        {
            Platform.Audio.UseInput(microphone(Platform));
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

    public void Frame(double seconds = HeadlessPlatform.FRAME_SECONDS) => Platform.Frame(Host, seconds);

    public void Run(double seconds) => Platform.Run(Host, seconds);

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
