namespace Mnemo.Server.Web;

/// <summary>One page of the leaderboard: its rows (verified bests only), the page's number and how many players rank.</summary>
public sealed record BoardPage(IReadOnlyList<BoardRow> Rows, int Page, long Players)
{
    /// <summary>The number of the last page that holds anyone (1 for an empty leaderboard).</summary>
    public int LastPage => (int)Math.Max(1, Math.Min(int.MaxValue, (Players + WebStore.PageSize - 1) / WebStore.PageSize));
}
