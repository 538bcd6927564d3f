namespace Mnemo.Game.Scenes;

/// <summary>
/// One offer of the shop's list. It is built twice in one place: an available form, a button that
/// buys, and an unavailable one, a plain panel whose info line says why. The forms are named
/// "{Name}Button" and "{Name}ButtonOff".
/// </summary>
internal sealed record OfferSpec
{
    public required string Name { get; init; }
    public required string Icon { get; init; }
    /// <summary>The keys of its name and of its info line in the resource files.</summary>
    public required string Title { get; init; }
    public required string Info { get; init; }
    public required int Price { get; init; }
    public required Action Buy { get; init; }
}
