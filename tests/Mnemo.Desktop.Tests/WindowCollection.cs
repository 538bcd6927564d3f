using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The tests that run the program share one display, and one at a time: windows that overlap on a
/// display without a compositor may read back each other's pixels in a screenshot. (The headless
/// replays beside them could run at once: each engine keeps its own singletons.)
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "the program in a window";
}
