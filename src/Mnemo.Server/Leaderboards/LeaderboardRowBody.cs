namespace Mnemo.Server.Leaderboards;

/// <summary>One row of a leaderboard answer.</summary>
public sealed record LeaderboardRowBody(long Rank, string Name, long Best);
