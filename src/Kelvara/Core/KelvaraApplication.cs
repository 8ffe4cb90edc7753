/*
 * Assembles one AppHost from the platform, reading the output sample rate once so that the
 * metronome and calibration clicks are both generated for it.
 */
using Kelvara.Audio;
using Kelvara.Platform.Host;
using Kelvara.Storage;
using Kelvara.Views;

namespace Kelvara.Core;

/// <summary>Builds the application's host object on a platform: its components and templates.</summary>
public static class KelvaraApplication
{
    public static AppHost Create(AppPlatform platform)
    {
        var rate = platform.Audio.OutputSampleRate;
        var host = new AppHost(platform);
        // The track is passed as a template and not added to the host here: without a voice, its
        // Clip or Volume throws, and Track.Clone adds the playable copies.
        host.Add(new MainController(new Metronome(ClickSounds.CreateMetronomeSounds(rate)), new Track(loop: true)));
        host.Add(new RenderHelper());
        host.Add(new TextureHolder());
        host.Add(new AudioRecorder());
        host.Add(new LoopController());
        host.Add(new SessionRecorder());
        host.Add(new CalibrateController(ClickSounds.CreateCalibrationClick(rate)));
        host.Add(new LoopStore());
        host.Add(new SessionStore());
        return host;
    }
}
