namespace Mnemo.Web.Tests;

/// <summary>The tests that share one server, its games and one browser.</summary>
[CollectionDefinition(Name)]
public sealed class WebCollection : ICollectionFixture<WebFixture>
{
    public const string Name = "web";
}
