namespace Mnemo.Server.Web;

/// <summary>
/// What a player's page shows: the name as stored, the verified best with its rank among <paramref name="Players"/>
/// (null when the player has no verified best), and their latest verified games, newest first.
/// </summary>
public sealed record PlayerSummary(string Name, BoardRow? Best, long Players, IReadOnlyList<PlayedGame> Games);
