using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>
/// Which rows the leaderboard screen shows, top to bottom: the top rows, and for a player ranked
/// below them the first of the top rows, then the player's own row with its neighbours, a gap marked
/// between the two blocks when their ranks do not touch. No player is shown twice.
/// </summary>
public static class LeaderboardLines
{
    /// <summary>
    /// The rows to show on <paramref name="slots"/> lines, best first, and the index of the row after
    /// which the gap stands (-1 when the rows run on without one).
    /// </summary>
    public static (List<LeaderboardRow> Rows, int GapAfter) Arrange(LeaderboardPage page, int slots)
    {
        var top = page.Top.OrderBy(r => r.Rank).DistinctBy(r => r.Rank).ToList();
        if (page.Own is not { } own || slots <= 0)
            return (top.Take(Math.Max(slots, 0)).ToList(), -1);

        // The player's own part: the own row and the rows nearest it, as many as the lines allow.
        var block = (page.Neighbours ?? [])
            .Where(r => r.Rank != own.Rank && !SameName(r, own))
            .Append(own)
            .OrderBy(r => Math.Abs(r.Rank - own.Rank))
            .DistinctBy(r => r.Rank)
            .Take(slots)
            .OrderBy(r => r.Rank)
            .ToList();
        // The top rows may have been read a moment apart from the own part (another server, a
        // standby): a row the own part holds, by rank or by name, is shown once, as the own part has it.
        var others = top.Where(r => !r.IsOwn && !block.Exists(b => b.Rank == r.Rank || SameName(b, r))).ToList();
        var above = others.Where(r => r.Rank < block[0].Rank).ToList();
        var below = others.Where(r => r.Rank > block[^1].Rank);
        var room = slots - block.Count;
        List<LeaderboardRow> rows = above.Count <= room
            ? [.. above, .. block, .. below.Take(room - above.Count)]
            : above.Take(room).Concat(block).ToList();

        var gap = -1;
        for (var i = 0; i + 1 < rows.Count && gap < 0; i++)
        {
            if (rows[i + 1].Rank > rows[i].Rank + 1)
                gap = i;
        }
        return (rows, gap);
    }

    private static bool SameName(LeaderboardRow a, LeaderboardRow b) =>
        string.Equals(a.DisplayName, b.DisplayName, StringComparison.OrdinalIgnoreCase);
}
