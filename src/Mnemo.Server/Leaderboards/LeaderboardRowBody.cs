namespace Mnemo.Server.Leaderboards;

/// <summary>
/// One row of a leaderboard answer; <paramref name="Speed"/> is the playback speed of the best ("normal", "slow", "fast"),
/// <paramref name="GameId"/> the verified game that made it (null for a score reported with no game).
/// </summary>
public sealed record LeaderboardRowBody(long Rank, string Name, long Best, string Speed, Guid? GameId = null);
