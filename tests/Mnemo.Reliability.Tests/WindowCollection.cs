using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>The tests that run the program share one display.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "the program in a window";
}
