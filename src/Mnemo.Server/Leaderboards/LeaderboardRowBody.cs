namespace Mnemo.Server.Leaderboards;

/// <summary>One row of a leaderboard answer; <paramref name="Speed"/> is the playback speed of the best ("normal", "slow", "fast").</summary>
public sealed record LeaderboardRowBody(long Rank, string Name, long Best, string Speed);
