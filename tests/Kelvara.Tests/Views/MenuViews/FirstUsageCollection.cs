namespace Kelvara.Tests.Views.MenuViews;

/// <summary>
/// Tests that read the process-wide first-use flag: every application start writes it, so they run
/// alone, after the tests that may run side by side.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class FirstUsageCollection
{
    public const string NAME = "first usage flag";
}
