namespace BellowDash.Tests.Records;

/// <summary>The tests that share one cloud backend, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class CloudCollection : ICollectionFixture<CloudBackend>
{
    public const string Name = "cloud";
}
