namespace Mnemo.Platform.Online;

/// <summary>What the leaderboard screen shows: the top rows, the player's own standing and how many players are ranked.</summary>
/// <param name="Top">The best rows, best first, as many as the screen shows.</param>
/// <param name="Own">The signed-in player's own row with its rank, or null (a guest, or no score yet).</param>
/// <param name="Players">How many players have a score on this leaderboard.</param>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own, long Players);
