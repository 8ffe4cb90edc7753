namespace Kelvara.Desktop.CommandLine;

/// <summary>What the command line asks the program to do.</summary>
internal enum CommandLineAction
{
    RUN,
    HELP,
    VERSION,
    ERROR,
}
