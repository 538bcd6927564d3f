namespace Mnemo.Shared.Api;

/// <summary>The top rows of a leaderboard (GET /v1/leaderboards/{id}/top) and how many players it has.</summary>
public sealed record TopAnswer(IReadOnlyList<LeaderboardEntry>? Rows, long Players);
