using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Shipping;

/// <summary>The tests of the published program: one build for all of them, and an X server for its windows.</summary>
[CollectionDefinition(NAME)]
public sealed class ShippingCollection : ICollectionFixture<PublishedBuildFixture>, ICollectionFixture<XvfbFixture>
{
    public const string NAME = "Shipping";
}
