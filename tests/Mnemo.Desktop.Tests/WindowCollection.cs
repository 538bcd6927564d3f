using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The tests that run the program share one display, and one at a time: each also replays its input
/// on the headless host, and the game's singletons belong to one engine at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "the program in a window";
}
