/*
 * Pins down how command-line arguments become an action with options or a one-line error, and how
 * the options then reach the environment. Cases are written as single strings: Parse splits them
 * and supplies a fixed driver list, and Describe turns the resulting options back into a string
 * that can be compared whole. One test changes environment variables of the whole process and puts
 * them back afterwards.
 */
using Kelvara.Desktop.CommandLine;

namespace Kelvara.SystemTests.CommandLine;

public sealed class CommandLineParserTests
{
    // As SDL lists them: with its developers' "disk" driver, which is not offered.
    private static readonly string[] _drivers = ["pipewire", "pulseaudio", "alsa", "disk", "dummy"];

    /// <summary>
    /// Counts how often the parser asks for the driver list. xUnit creates a new instance for each
    /// case, so it starts at zero every time.
    /// </summary>
    private int _driverQueries;

    // Each case: the arguments (split at '|'), then what the reading gives: RUN with the options it set
    // (as name=value pairs), or HELP, VERSION, or ERROR with a part of the one-line reason.
    [Theory]
    [InlineData("", "RUN", "")]
    [InlineData("--help", "HELP", "")]
    [InlineData("-h", "HELP", "")]
    [InlineData("--version", "VERSION", "")]
    [InlineData("--buffer|64|--version", "VERSION", "")]
    [InlineData("--help|--bogus", "HELP", "")]
    [InlineData("--data-dir|/tmp/k", "RUN", "data=/tmp/k")]
    [InlineData("--data-dir=/tmp/a b", "RUN", "data=/tmp/a b")]
    [InlineData("--data-dir|/tmp/x=y", "RUN", "data=/tmp/x=y")]
    [InlineData("--audio-driver|alsa", "RUN", "driver=alsa")]
    [InlineData("--audio-driver= alsa , dummy ", "RUN", "driver=alsa,dummy")]
    [InlineData("--buffer|16", "RUN", "buffer=16")]
    [InlineData("--buffer=8192", "RUN", "buffer=8192")]
    [InlineData("--window|540x960", "RUN", "window=540x960")]
    [InlineData("--window=1080X1920", "RUN", "window=1080x1920")]
    [InlineData("--buffer|64|--buffer|128", "RUN", "buffer=128")]
    [InlineData("--window|400x700|--buffer|512|--data-dir|/d|--audio-driver|pulseaudio", "RUN", "data=/d;driver=pulseaudio;buffer=512;window=400x700")]
    [InlineData("--bogus", "ERROR", "unknown option '--bogus'")]
    [InlineData("--bogus=1", "ERROR", "unknown option '--bogus'")]
    [InlineData("-x", "ERROR", "unknown option '-x'")]
    [InlineData("-", "ERROR", "unknown option '-'")]
    [InlineData("loop.wav", "ERROR", "unexpected argument 'loop.wav'")]
    [InlineData("--buffer", "ERROR", "--buffer needs a value (FRAMES)")]
    [InlineData("--window|--buffer|64", "ERROR", "--window needs a value (WxH)")]
    [InlineData("--data-dir", "ERROR", "--data-dir needs a value (DIR)")]
    [InlineData("--data-dir=", "ERROR", "--data-dir needs a folder")]
    [InlineData("--data-dir= ", "ERROR", "--data-dir needs a folder")]
    [InlineData("--audio-driver", "ERROR", "--audio-driver needs a value (NAME)")]
    [InlineData("--audio-driver|coreaudio", "ERROR", "'coreaudio' is not an audio driver of this build (pipewire, pulseaudio, alsa, dummy)")]
    [InlineData("--audio-driver|alsa,jack", "ERROR", "'jack' is not an audio driver")]
    [InlineData("--audio-driver=,", "ERROR", "',' is not an audio driver")]
    [InlineData("--audio-driver|ALSA", "ERROR", "'ALSA' is not an audio driver")]
    [InlineData("--audio-driver|disk", "ERROR", "'disk' is not an audio driver of this build (pipewire, pulseaudio, alsa, dummy)")]
    [InlineData("--audio-driver|alsa,disk", "ERROR", "'disk' is not an audio driver")]
    [InlineData("--buffer|15", "ERROR", "--buffer '15' is not a whole number of frames from 16 to 8192")]
    [InlineData("--buffer|8193", "ERROR", "--buffer '8193'")]
    [InlineData("--buffer|-64", "ERROR", "--buffer '-64'")]
    [InlineData("--buffer=-64", "ERROR", "--buffer '-64'")]
    [InlineData("--buffer|+64", "ERROR", "--buffer '+64'")]
    [InlineData("--buffer|64.0", "ERROR", "--buffer '64.0'")]
    [InlineData("--buffer| 64", "ERROR", "--buffer ' 64'")]
    [InlineData("--buffer|99999999999", "ERROR", "--buffer '99999999999'")]
    [InlineData("--window|540", "ERROR", "--window '540' is not a size WxH with each side from 120 to 8192")]
    [InlineData("--window|540x", "ERROR", "--window '540x'")]
    [InlineData("--window|540x960x2", "ERROR", "--window '540x960x2'")]
    [InlineData("--window|119x960", "ERROR", "--window '119x960'")]
    [InlineData("--window|540x16385", "ERROR", "--window '540x16385'")]
    [InlineData("--window|16384x16384", "ERROR", "--window '16384x16384' is not a size WxH with each side from 120 to 8192")]
    [InlineData("--window|8193x960", "ERROR", "--window '8193x960'")]
    [InlineData("--window=8192x8192", "RUN", "window=8192x8192")]
    [InlineData("--window|540*960", "ERROR", "--window '540*960'")]
    [InlineData("--help=yes", "ERROR", "--help takes no value")]
    [InlineData("--version=2", "ERROR", "--version takes no value")]
    [InlineData("--buffer|64|--bogus|--help", "ERROR", "unknown option '--bogus'")]
    public void Arguments_give_an_action_and_options_or_a_one_line_reason(string arguments, string action, string expected)
    {
        // Arguments are read from left to right, and the first help, version or error decides:
        // "--help|--bogus" gives HELP, but "--buffer|64|--bogus|--help" gives ERROR. When an
        // option is repeated the last value wins, so 64 followed by 128 leaves 128.
        var parsed = Parse(arguments);

        // Enum.Parse throws on a name it does not know, so a mistyped action in a case fails
        // instead of passing unnoticed.
        Assert.Equal(Enum.Parse<CommandLineAction>(action), parsed.Action);
        if (parsed.Action == CommandLineAction.ERROR)
        {
            Assert.StartsWith("kelvara: ", parsed.Error);
            // Only a part has to match, which lets one case per option spell out the full range or
            // driver list while the others just name the refused value.
            Assert.Contains(expected, parsed.Error);
            Assert.DoesNotContain('\n', parsed.Error);
        }
        else
        {
            // Without an error the text is empty rather than null, for HELP and VERSION as well as
            // RUN.
            Assert.Equal("", parsed.Error);
        }

        // Options are compared for RUN alone. "--buffer|64|--version" has read a buffer size
        // before it ends in VERSION, and what became of that is left unchecked.
        if (parsed.Action == CommandLineAction.RUN)
        {
            // The comparison covers all four options, so one that was set without being asked for
            // fails the case as well.
            Assert.Equal(expected, Describe(parsed.Options));
        }
    }

    /// <summary>
    /// The parser itself makes the path absolute, so the folder no longer depends on a later change
    /// of working folder. With /home/a as the working folder, "loops" becomes /home/a/loops.
    /// </summary>
    [Fact]
    public void A_relative_data_folder_is_taken_from_the_working_folder()
    {
        var parsed = Parse("--data-dir|loops");

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "loops"), parsed.Options.DataDirectory);
    }

    /// <summary>
    /// The list comes through a callback so that a command line without a driver never asks for it.
    /// Naming a driver asks exactly once, to check the name against the list.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("--buffer|64|--window|540x960", 0)]
    [InlineData("--audio-driver|alsa", 1)]
    public void The_driver_list_is_asked_for_only_when_a_driver_is_named(string arguments, int queries)
    {
        Parse(arguments);

        Assert.Equal(queries, _driverQueries);
    }

    [Fact]
    public void Options_win_over_their_environment_variables_and_leave_the_others_alone()
    {
        var names = new[] { "KELVARA_DATA_DIR", "SDL_AUDIO_DRIVER", "KELVARA_AUDIO_BLOCK_FRAMES" };
        // An unset variable is saved as null.
        var saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            foreach (var name in names)
            {
                // A known marker in all three variables shows afterwards which were overwritten
                // and which were left alone.
                Environment.SetEnvironmentVariable(name, "from-the-environment");
            }

            Parse("--buffer|512|--audio-driver|dummy").Options.ApplyToEnvironment();

            Assert.Equal("512", Environment.GetEnvironmentVariable("KELVARA_AUDIO_BLOCK_FRAMES"));
            Assert.Equal("dummy", Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER"));
            // No data folder was given on the command line, so its variable must keep the marker.
            Assert.Equal("from-the-environment", Environment.GetEnvironmentVariable("KELVARA_DATA_DIR"));
        }
        finally
        {
            // The environment is shared by the whole test process, so it is restored even when an
            // assertion fails. Setting a variable to null removes it, which brings back those that
            // were unset before.
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }

    /// <summary>
    /// Lists the options that are set in the fixed order data, driver, buffer, window, whatever
    /// order the arguments had; expected strings must follow it. With nothing set the result is
    /// empty, as the case without arguments expects.
    /// </summary>
    private static string Describe(LaunchOptions options)
    {
        var parts = new List<string>();
        if (options.DataDirectory is { } data)
        {
            parts.Add($"data={data}");
        }

        if (options.AudioDriver is { } driver)
        {
            parts.Add($"driver={driver}");
        }

        if (options.BufferFrames is { } buffer)
        {
            parts.Add($"buffer={buffer}");
        }

        if (options.Window is { } window)
        {
            // Always written with a small x, so the case "1080X1920" expects 1080x1920.
            parts.Add($"window={window.Width}x{window.Height}");
        }

        return string.Join(';', parts);
    }

    /// <summary>
    /// An empty string needs its own branch because splitting it would give one empty argument
    /// instead of none. Spaces survive the split, so "--buffer| 64" passes the value with its
    /// leading space, but an argument cannot itself contain '|'.
    /// </summary>
    private ParsedCommandLine Parse(string arguments) =>
        CommandLineParser.Parse(arguments.Length == 0 ? [] : arguments.Split('|'), () =>
        {
            _driverQueries++;
            return _drivers;
        });
}
