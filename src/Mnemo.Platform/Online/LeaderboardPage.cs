namespace Mnemo.Platform.Online;

/// <summary>What the leaderboard screen shows: the top rows, the player's own standing and the rows around it, and how many players are ranked.</summary>
/// <param name="Top">The best rows, best first, as many as the screen shows.</param>
/// <param name="Own">The signed-in player's own row with its rank, or null (a guest, or no score yet).</param>
/// <param name="Players">How many players have a score on this leaderboard.</param>
/// <param name="Neighbours">
/// The rows just above and just below <paramref name="Own"/>, best first, the own row not among them
/// (null or empty without an own row). They may repeat rows of <paramref name="Top"/>.
/// </param>
/// <param name="Unavailable">
/// The board, or the player's own part of it, could not be read (the server cannot be reached): what
/// was read is there, and the screen says that the rest is missing.
/// </param>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own, long Players,
    IReadOnlyList<LeaderboardRow>? Neighbours = null, bool Unavailable = false)
{
    /// <summary>How many rows the leaderboard screen has: the top rows, or the first of them and the player's own part.</summary>
    public const int ScreenRows = 10;

    /// <summary>How many rows on each side of the player's own row the services fetch.</summary>
    public const int NeighboursEachSide = 2;

    /// <summary>A board that could not be read at all.</summary>
    public static LeaderboardPage Failed { get; } = new([], null, 0, Unavailable: true);
}
