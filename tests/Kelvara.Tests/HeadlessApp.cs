using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Headless;
using Kelvara.Platform.Host;

namespace Kelvara.Tests;

/// <summary>The whole application on the headless platform, started and one frame in.</summary>
public sealed class HeadlessApp : IDisposable
{
    public HeadlessApp(int width = 1080, int height = 1920, int sampleRate = 48000, string? dataDirectory = null, int microphoneBlockFrames = 256)
    {
        Platform = new HeadlessPlatform(width, height, dataDirectory, sampleRate, microphoneBlockFrames);
        Host = KelvaraApplication.Create(Platform.Platform);
        Host.Start();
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
