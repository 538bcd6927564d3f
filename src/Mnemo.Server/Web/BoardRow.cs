namespace Mnemo.Server.Web;

/// <summary>One row of the leaderboard's pages: a player's best, where it stands, and the verified game that made it.</summary>
public sealed record BoardRow(long Rank, string Name, long Best, string Speed, DateTime BestAt, Guid GameId);
