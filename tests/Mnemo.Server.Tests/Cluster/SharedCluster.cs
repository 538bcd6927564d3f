namespace Mnemo.Server.Tests.Cluster;

/// <summary>The test classes that leave their cluster whole share one, one class after the other.</summary>
[CollectionDefinition(Name)]
public sealed class SharedCluster : ICollectionFixture<DevCluster>
{
    public const string Name = "A shared cluster";
}
