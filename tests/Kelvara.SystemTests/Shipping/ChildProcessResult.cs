namespace Kelvara.SystemTests.Shipping;

/// <summary>How a program the test ran ended, and what it printed.</summary>
internal sealed record ChildProcessResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit code {ExitCode}; output: {Output}; error output: {Error}";
}
