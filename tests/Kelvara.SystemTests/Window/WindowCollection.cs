namespace Kelvara.SystemTests.Window;

/// <summary>The tests that open real windows: one at a time (SDL's state is global), on one X server.</summary>
[CollectionDefinition(NAME)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string NAME = "Window";
}
