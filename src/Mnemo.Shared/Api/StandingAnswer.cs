namespace Mnemo.Shared.Api;

/// <summary>The signed-in player's own standing (GET /v1/leaderboards/{id}/me), with the rows around it.</summary>
public sealed record StandingAnswer(long Rank, long Best, string? Speed, Guid? GameId, long Players, IReadOnlyList<LeaderboardEntry>? Neighbours);
