using System.Globalization;
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Desktop.Audio;

/// <summary>Which SDL audio drivers to try, and how large a device buffer to ask for.</summary>
internal static class SdlAudioSettings
{
    public const string DRIVER_VARIABLE = "SDL_AUDIO_DRIVER";
    public const string BLOCK_FRAMES_VARIABLE = "KELVARA_AUDIO_BLOCK_FRAMES";
    public const string DEBUG_VARIABLE = "KELVARA_AUDIO_DEBUG";
    public const int DEFAULT_BLOCK_FRAMES = 256;
    public const int MIN_BLOCK_FRAMES = 16;
    public const int MAX_BLOCK_FRAMES = 8192;

    /// <summary>
    /// SDL's drivers for its own developers, which --audio-driver does not offer: "disk" writes the sound
    /// into sdlaudio.raw in whatever folder the program was started from.
    /// </summary>
    public static IReadOnlyList<string> DeveloperDrivers { get; } = ["disk"];

    /// <summary>What put the drivers into <see cref="DRIVER_VARIABLE"/>, for the log: the variable itself, or the option that sets it.</summary>
    public static string DriverSource { get; set; } = DRIVER_VARIABLE;

    /// <summary>
    /// PipeWire where its daemon runs; otherwise ALSA, which also reaches PulseAudio through the
    /// alsa-plugins bridge and keeps up when recording; SDL's own PulseAudio backend last, because it
    /// falls behind when recording (it takes one fragment per wake-up).
    /// </summary>
    public static IReadOnlyList<string> DefaultDrivers { get; } = ["pipewire", "alsa", "pulseaudio"];

    /// <summary>
    /// The driver and buffer chosen on the Audio tab go into the variables the options set, unless an
    /// option or the environment set them already: those win.
    /// </summary>
    public static void UsePreferences(Preferences preferences)
    {
        var (drivers, frames) = FromPreferences(preferences, Environment.GetEnvironmentVariable(DRIVER_VARIABLE), Environment.GetEnvironmentVariable(BLOCK_FRAMES_VARIABLE));
        if (drivers is not null)
        {
            Environment.SetEnvironmentVariable(DRIVER_VARIABLE, drivers);
            DriverSource = "the Audio tab";
        }

        if (frames is not null)
        {
            Environment.SetEnvironmentVariable(BLOCK_FRAMES_VARIABLE, frames);
        }
    }

    /// <summary>
    /// The values the Audio tab's choices give the two variables, null where a variable is set already
    /// or nothing was chosen. The chosen driver comes first and the usual order after it, so a driver
    /// that went still leaves sound.
    /// </summary>
    public static (string? Drivers, string? Frames) FromPreferences(Preferences preferences, string? driverVariable, string? framesVariable)
    {
        var driver = preferences.GetString(AudioDeviceSettings.PREFERENCES_DRIVER);
        var frames = AudioDeviceSettings.KeptBufferFrames(preferences);
        return (
            string.IsNullOrWhiteSpace(driverVariable) && driver.Length > 0 ? string.Join(',', DefaultDrivers.Where(d => d != driver).Prepend(driver)) : null,
            string.IsNullOrWhiteSpace(framesVariable) && frames >= MIN_BLOCK_FRAMES ? frames.ToString(CultureInfo.InvariantCulture) : null);
    }

    /// <summary>The drivers named in <see cref="DRIVER_VARIABLE"/> (comma-separated, as SDL reads it), or the default order.</summary>
    public static IReadOnlyList<string> Drivers(string? variable)
    {
        var named = (variable ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return named.Length > 0 ? named : DefaultDrivers;
    }

    /// <summary>
    /// What the environment asks of a backend whose buffer Kelvara chooses: the block size (the
    /// default, told in the log, for one it cannot take) and whether callbacks are timed for the log.
    /// </summary>
    public static int UseEnvironment(AudioEngine engine, ILog log)
    {
        var frames = BlockFrames(Environment.GetEnvironmentVariable(BLOCK_FRAMES_VARIABLE), out var problem);
        if (problem.Length > 0)
        {
            log.Write($"Audio: {problem}");
        }

        engine.LogCallbackTimings = IsDebugging(Environment.GetEnvironmentVariable(DEBUG_VARIABLE));
        return frames;
    }

    /// <summary>The frames per device buffer that <see cref="BLOCK_FRAMES_VARIABLE"/> asks for; the default, with a reason, when it is unusable.</summary>
    public static int BlockFrames(string? variable, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(variable))
        {
            return DEFAULT_BLOCK_FRAMES;
        }

        if (int.TryParse(variable, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames)
            && frames is >= MIN_BLOCK_FRAMES and <= MAX_BLOCK_FRAMES)
        {
            return frames;
        }

        problem = $"{BLOCK_FRAMES_VARIABLE}='{variable}' is not a whole number of frames from {MIN_BLOCK_FRAMES} to {MAX_BLOCK_FRAMES}; using {DEFAULT_BLOCK_FRAMES}";
        return DEFAULT_BLOCK_FRAMES;
    }

    /// <summary>Whether <see cref="DEBUG_VARIABLE"/> asks for the callback timings in the log: any value but empty, 0 or false.</summary>
    public static bool IsDebugging(string? variable)
        => !string.IsNullOrWhiteSpace(variable) && variable.Trim() is not "0" && !variable.Trim().Equals("false", StringComparison.OrdinalIgnoreCase);
}
