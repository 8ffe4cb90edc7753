/*
 * Turns the argument list into an action with its options, or into a refusal. Parse splits each
 * argument into a name and a value, and Apply checks the value and replaces the options record
 * through its ref parameter with a changed copy. Apply returns null on success and a reason
 * otherwise, which Fail prefixes with the program's name. A refusal carries fresh options, so
 * settings read before the bad argument are dropped.
 */
using System.Globalization;
using Kelvara.Desktop.Audio;

namespace Kelvara.Desktop.CommandLine;

/// <summary>
/// Reads the command line in the usual form: "--name value" or "--name=value", options in any order,
/// the last of a repeated option wins, and the first problem ends the reading with a one-line reason.
/// </summary>
internal static class CommandLineParser
{
    /// <summary>
    /// Both limits are inclusive and hold for each side alone: 120x8192 passes, 119x600 does not.
    /// </summary>
    public const int MIN_WINDOW_SIDE = 120;
    // Beyond this no display shows the window whole; the program also refuses a size larger than every display it has.
    public const int MAX_WINDOW_SIDE = 8192;

    /// <summary>Reads <paramref name="arguments"/>; <paramref name="audioDrivers"/> lists the drivers a name may take, asked only when one is given.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> arguments, Func<IReadOnlyCollection<string>> audioDrivers)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            // Only the first '=' of a "--" argument splits it, so "--data-dir=/a=b" gives the
            // value "/a=b". "--buffer=" gives an empty value rather than null, which Apply then
            // refuses, while "-h=1" stays whole and ends as an unknown option.
            var equals = argument.IndexOf('=', StringComparison.Ordinal);
            var name = argument.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? argument[..equals] : argument;
            string? inlineValue = name.Length < argument.Length ? argument[(equals + 1)..] : null;

            switch (name)
            {
                case "-h" or "--help" or "--version":
                    if (inlineValue is not null)
                    {
                        return Fail($"{name} takes no value");
                    }

                    // Returns at once, so later arguments go unchecked, though a bad earlier one
                    // has already been refused.
                    return new ParsedCommandLine(name == "--version" ? CommandLineAction.VERSION : CommandLineAction.HELP, options);
                case "--data-dir" or "--audio-driver" or "--buffer" or "--window":
                    // Taking the next argument advances i, or the loop would read the value as an
                    // option. One starting with "--" counts as a missing value; "-5" is taken and
                    // left to Apply to refuse.
                    var value = inlineValue ?? (i + 1 < arguments.Count && !arguments[i + 1].StartsWith("--", StringComparison.Ordinal) ? arguments[++i] : null);
                    if (value is null)
                    {
                        return Fail($"{name} needs a value ({Placeholder(name)})");
                    }

                    var error = Apply(name, value, ref options, audioDrivers);
                    if (error is not null)
                    {
                        return Fail(error);
                    }

                    break;
                default:
                    return Fail(argument.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{argument}'");
            }
        }

        return new ParsedCommandLine(CommandLineAction.RUN, options);
    }

    private static ParsedCommandLine Fail(string reason) => ParsedCommandLine.Failed($"{CommandLineHelp.PROGRAM}: {reason}");

    /// <summary>
    /// The last arm serves --window, the one other name that takes a value.
    /// </summary>
    private static string Placeholder(string name) => name switch
    {
        "--data-dir" => "DIR",
        "--audio-driver" => "NAME",
        "--buffer" => "FRAMES",
        _ => "WxH",
    };

    // Takes one option's value into the options; the reason when the value is unusable.
    private static string? Apply(string name, string value, ref LaunchOptions options, Func<IReadOnlyCollection<string>> audioDrivers)
    {
        switch (name)
        {
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value))
                {
                    return "--data-dir needs a folder";
                }

                // Made absolute against the current directory now, so a later change of directory
                // cannot move it.
                options = options with { DataDirectory = Path.GetFullPath(value) };
                return null;
            case "--audio-driver":
                // Blank entries are dropped: "," leaves no names and no unknown one, so the
                // message quotes the whole value instead. Matching is case-sensitive.
                var names = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var known = audioDrivers().Where(static d => !SdlAudioSettings.DeveloperDrivers.Contains(d)).ToArray();
                var unknown = names.FirstOrDefault(n => !known.Contains(n));
                if (names.Length == 0 || unknown is not null)
                {
                    return $"--audio-driver '{unknown ?? value}' is not an audio driver of this build ({string.Join(", ", known)})";
                }

                options = options with { AudioDriver = string.Join(',', names) };
                return null;
            case "--buffer":
                // Whole gives null for text that is not digits, for overflow and for numbers out
                // of range, so one message covers them all.
                if (Whole(value, SdlAudioSettings.MIN_BLOCK_FRAMES, SdlAudioSettings.MAX_BLOCK_FRAMES) is not { } frames)
                {
                    return $"--buffer '{value}' is not a whole number of frames from {SdlAudioSettings.MIN_BLOCK_FRAMES} to {SdlAudioSettings.MAX_BLOCK_FRAMES}";
                }

                options = options with { BufferFrames = frames };
                return null;
            default:
                // Reached for --window. "800x600x2" splits into three parts and "x600" has an
                // empty side; both are refused.
                var sides = value.Split('x', 'X');
                if (sides.Length != 2 || Whole(sides[0], MIN_WINDOW_SIDE, MAX_WINDOW_SIDE) is not { } width || Whole(sides[1], MIN_WINDOW_SIDE, MAX_WINDOW_SIDE) is not { } height)
                {
                    return $"--window '{value}' is not a size WxH with each side from {MIN_WINDOW_SIDE} to {MAX_WINDOW_SIDE}, for example {SdlWindow.DEFAULT_WIDTH}x{SdlWindow.DEFAULT_HEIGHT}";
                }

                options = options with { Window = new WindowSize(width, height) };
                return null;
        }
    }

    // Digits only: no sign, no spaces, no thousands separators.
    private static int? Whole(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max ? number : null;
}
