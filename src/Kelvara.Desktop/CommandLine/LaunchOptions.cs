using System.Globalization;
using Kelvara.Desktop.Audio;
using Kelvara.Platform.Storage;

namespace Kelvara.Desktop.CommandLine;

/// <summary>The settings given on the command line; each one left out stays with its environment variable or default.</summary>
internal sealed record LaunchOptions
{
    public string? DataDirectory { get; init; }
    public string? AudioDriver { get; init; }
    public int? BufferFrames { get; init; }
    public WindowSize? Window { get; init; }

    /// <summary>
    /// Puts the given settings into this process's environment under their variables' names, so that
    /// the option wins and the code that reads each variable stays the one place it is read.
    /// </summary>
    public void ApplyToEnvironment()
    {
        if (DataDirectory is not null)
        {
            Environment.SetEnvironmentVariable(AppDataDirectory.OVERRIDE_VARIABLE, DataDirectory);
        }

        if (AudioDriver is not null)
        {
            Environment.SetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE, AudioDriver);
            SdlAudioSettings.DriverSource = "--audio-driver";
        }

        if (BufferFrames is { } frames)
        {
            Environment.SetEnvironmentVariable(SdlAudioSettings.BLOCK_FRAMES_VARIABLE, frames.ToString(CultureInfo.InvariantCulture));
        }
    }
}
