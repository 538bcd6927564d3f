using Mnemo.Platform.Online;

namespace Mnemo.Services.Accounts;

/// <summary>Every reported score, and the leaderboard made from them. Call it off the main thread.</summary>
internal sealed class ScoreStore(AccountsFile file, TimeProvider clock)
{
    public void Add(string leaderboard, string player, long score)
    {
        using var connection = file.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO scores (leaderboard, player, score, time) VALUES ($leaderboard, $player, $score, $time)";
        insert.Parameters.AddWithValue("$leaderboard", leaderboard);
        insert.Parameters.AddWithValue("$player", player);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$time", clock.GetUtcNow().ToUnixTimeMilliseconds());
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Each player's best, high to low. Equal bests keep the order in which they were first reached
    /// (the lowest id among the reports of that best), so an earlier record stays ahead.
    /// </summary>
    public List<LeaderboardRow> Ranking(string leaderboard, string ownName)
    {
        using var connection = file.Open();
        using var select = connection.CreateCommand();
        select.CommandText = """
            SELECT s.player, s.score, MIN(s.id) AS first
            FROM scores s
            WHERE s.leaderboard = $leaderboard
              AND s.score = (SELECT MAX(b.score) FROM scores b WHERE b.leaderboard = s.leaderboard AND b.player = s.player)
            GROUP BY s.player
            ORDER BY s.score DESC, first ASC
            """;
        select.Parameters.AddWithValue("$leaderboard", leaderboard);
        using var reader = select.ExecuteReader();
        var rows = new List<LeaderboardRow>();
        while (reader.Read())
        {
            string player = reader.GetString(0);
            rows.Add(new LeaderboardRow(rows.Count + 1, player, reader.GetInt64(1), player == ownName));
        }
        return rows;
    }
}
