using Kelvara.Platform;

namespace Kelvara.Desktop;

/// <summary>Opens the default playback and recording devices for the engine.</summary>
internal static class SdlAudioDevices
{
    /// <summary>Attaches SDL's default output and input to the engine, or its fallbacks when there are none.</summary>
    public static void Attach(AudioEngine engine, ILog log)
    {
        log.Write("Audio devices are not opened yet; playing through the null device.");
        engine.UseOutput(null, "not implemented");
        engine.UseInput(null, "not implemented");
    }
}
