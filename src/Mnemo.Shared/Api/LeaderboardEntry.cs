namespace Mnemo.Shared.Api;

/// <summary>
/// One row of a leaderboard: <paramref name="Speed"/> is the playback speed of the best ("normal",
/// "slow", "fast"; a server from before speeds were kept sends none), <paramref name="GameId"/> the
/// verified game that made it (null for a score reported with no game: it cannot be watched).
/// </summary>
public sealed record LeaderboardEntry(long Rank, string Name, long Best, string? Speed, Guid? GameId = null);
