namespace Kelvara.Desktop.CommandLine;

/// <summary>The outcome of reading the command line: the action, the options for a run, or the one-line reason it was refused.</summary>
internal sealed record ParsedCommandLine(CommandLineAction Action, LaunchOptions Options, string Error = "")
{
    public static ParsedCommandLine Failed(string error) => new(CommandLineAction.ERROR, new LaunchOptions(), error);
}
