using System.Globalization;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>Opens the default playback and recording devices for the engine.</summary>
internal static class SdlAudioDevices
{
    /// <summary>
    /// Tries each driver in turn until one opens the default output, then opens the microphone on the
    /// same driver; without either the engine's fallbacks take over, log the outcome and set the status
    /// line. Call it with SDL's audio subsystem not yet initialised: it initialises it once per driver
    /// tried, and leaves it initialised with the driver in use (not at all when nothing opened).
    /// </summary>
    public static void Attach(AudioEngine engine, ILog log)
    {
        RequestBlockFrames(log);
        var variable = Environment.GetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE);
        var drivers = SdlAudioSettings.Drivers(variable);
        log.Write($"Audio: trying drivers {string.Join(", ", drivers)}"
            + (string.IsNullOrWhiteSpace(variable) ? "" : $" (from {SdlAudioSettings.DRIVER_VARIABLE})"));

        var failures = new List<string>();
        foreach (var driver in drivers)
        {
            var output = OpenOutput(driver, engine, log, failures);
            if (output is null)
            {
                continue;
            }

            engine.UseOutput(output);
            AttachInput(driver, engine);
            return;
        }

        engine.UseOutput(null, $"every audio driver failed: {string.Join("; ", failures)}");
        engine.UseInput(null, "no audio driver opened an output");
    }

    private static void RequestBlockFrames(ILog log)
    {
        var frames = SdlAudioSettings.BlockFrames(Environment.GetEnvironmentVariable(SdlAudioSettings.BLOCK_FRAMES_VARIABLE), out var problem);
        if (problem.Length > 0)
        {
            log.Write($"Audio: {problem}");
        }

        // At normal priority, so SDL's own SDL_AUDIO_DEVICE_SAMPLE_FRAMES variable still wins.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, frames.ToString(CultureInfo.InvariantCulture));
        log.Write($"Audio: asking for {SDL_GetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES)}-frame device buffers");
    }

    private static SdlAudioOutput? OpenOutput(string driver, AudioEngine engine, ILog log, List<string> failures)
    {
        // Override: a plain hint would lose to the SDL_AUDIO_DRIVER variable.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            var error = SDL_GetError();
            failures.Add($"{driver}: {error}");
            log.Write($"Audio: driver {driver} unavailable: {error}");
            return null;
        }

        try
        {
            return new SdlAudioOutput(engine.OutputSampleRate, engine.OutputChannels);
        }
        catch (InvalidOperationException e)
        {
            failures.Add($"{driver}: {e.Message}");
            log.Write($"Audio: driver {driver} has no output: {e.Message}");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
    }

    private static void AttachInput(string driver, AudioEngine engine)
    {
        SdlAudioInput input;
        try
        {
            input = new SdlAudioInput(engine.OutputSampleRate);
        }
        catch (InvalidOperationException e)
        {
            engine.UseInput(null, $"{driver}: {e.Message}");
            return;
        }

        engine.UseInput(input);
    }
}
