namespace BellowDash.Tests.Connect;

/// <summary>The tests that share one connect backend, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ConnectCollection : ICollectionFixture<ConnectBackend>
{
    public const string Name = "connect";
}
