namespace Mnemo.Server.Games;

/// <summary>
/// A game ticket as the server keeps it. <see cref="Coins"/> and <see cref="Skins"/> are what it
/// vouches for at the game's start: the coins and the owned skins (bit i: skin i+1) of the player's
/// record when it was issued (null for a game played offline, checked against the record when sent).
/// </summary>
public sealed record GameTicket(Guid Id, long AccountId, string Leaderboard, int Seed, long? Coins, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt,
    int? Skins = null);
