namespace Mnemo.Server.Games;

/// <summary>A game ticket as the server keeps it.</summary>
public sealed record GameTicket(Guid Id, long AccountId, string Leaderboard, int Seed, long? Coins, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);
