/*
 * Builds the help text from the constants the parser checks values against and the names of the
 * environment variables, so a changed limit shows up here unaided.
 */
using Kelvara.Desktop.Audio;
using Kelvara.Platform.Storage;

namespace Kelvara.Desktop.CommandLine;

/// <summary>The text --help prints, and that follows every refused command line.</summary>
internal static class CommandLineHelp
{
    /// <summary>
    /// Also opens each refusal reason the parser returns, as in "kelvara: unknown option '--foo'".
    /// </summary>
    public const string PROGRAM = "kelvara";

    /// <summary>
    /// Formatted once, when the class is initialised; the blank last line leaves the text ending in
    /// a newline.
    /// </summary>
    public static string Text { get; } = $"""
        Usage: {PROGRAM} [OPTION]...
        Kelvara, a multitrack audio looper.

          --data-dir DIR        keep preferences, loops and the log in DIR ({AppDataDirectory.OVERRIDE_VARIABLE})
          --audio-driver NAME   jack, pulse, or SDL audio drivers to try in turn: alsa,dummy ({SdlAudioSettings.DRIVER_VARIABLE})
          --buffer FRAMES       audio block size, {SdlAudioSettings.MIN_BLOCK_FRAMES} to {SdlAudioSettings.MAX_BLOCK_FRAMES} frames ({SdlAudioSettings.BLOCK_FRAMES_VARIABLE})
          --window WxH          window size, for example {SdlWindow.DEFAULT_WIDTH}x{SdlWindow.DEFAULT_HEIGHT}
          -h, --help            show this help and exit
          --version             show the version and exit

        An option wins over the environment variable named beside it.

        """;
}
