namespace Kelvara.SystemTests.Window;

/// <summary>How a program the test ran ended, and what it printed.</summary>
internal sealed record ProcessResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit code {ExitCode}; output: {Output}; error output: {Error}";
}
