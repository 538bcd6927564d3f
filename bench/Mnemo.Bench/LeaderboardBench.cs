using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Mnemo.Platform.Online;
using Mnemo.Services.Accounts;

namespace Mnemo.Bench;

/// <summary>
/// The leaderboard screen's question against a large board: 1,000,000 reports by 100,000 players
/// (ten games each, scores as the game makes them: mostly low, a few high). The reports are written
/// straight into a file of the older kind, with only the reports table, so that the store first
/// makes its table of bests from them (timed once); then the page the screen asks for (top rows,
/// own rank with the rows on each side of it, number of players) for players at the top, in the middle, at the bottom and for a
/// guest. Beside it, in the same run and on the same file, the ranking the older store ran (every
/// player's best from every report, all rows returned).
/// </summary>
public static class LeaderboardBench
{
    public const double GoalMilliseconds = 5;
    private const string Board = "leaderboard_main_local";
    private const int Players = 100_000;
    private const int GamesEach = 10;
    private const int Rounds = 200;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("mnemo-bench-board-").FullName;
        try
        {
            var path = Path.Combine(folder, "accounts.db");
            Fill(path);
            var store = new ScoreStore(new AccountsFile(path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, TimeProvider.System), TimeProvider.System);
            var fill = Stopwatch.StartNew();
            var first = store.Page(Board, "", 8);
            fill.Stop();
            if (first.Players != Players)
                throw new InvalidOperationException($"the board ranks {first.Players} players, not {Players}");

            var owners = new[] { first.Top[0].DisplayName, Name(Players / 2), Name(Players - 1), "" };
            var times = new List<double>();
            var worst = 0.0;
            for (var round = 0; round < Rounds; round++)
            {
                var start = Stopwatch.GetTimestamp();
                var page = store.Page(Board, owners[round % owners.Length], LocalGameServices.TopRows, LeaderboardPage.NeighboursEachSide);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (round >= owners.Length)
                    times.Add(ms); // the first look at each player warms the page cache
                worst = Math.Max(worst, ms);
                var ranked = owners[round % owners.Length].Length > 0;
                if (page.Top.Count != LocalGameServices.TopRows || ranked != (page.Own is not null) || ranked != (page.Neighbours is { Count: > 0 }))
                    throw new InvalidOperationException("the page is not what the screen asked for");
            }
            var old = Stopwatch.StartNew();
            var oldRows = OldRanking(path);
            old.Stop();

            times.Sort();
            var median = times[times.Count / 2];
            var p99 = times[(int)(times.Count * 0.99)];
            Report.Title($"Leaderboard: one screen's page, {Players * GamesEach:N0} reports by {Players:N0} players");
            Report.Line("page, median ms", median, $"p99 {p99:F2} ms, worst {worst:F2} ms over {Rounds} pages (top, middle, bottom player and a guest in turn); goal ≤ {GoalMilliseconds} ms");
            Report.Line("older ranking, ms", old.Elapsed.TotalMilliseconds, $"every best from every report, {oldRows:N0} rows returned; ratio {old.Elapsed.TotalMilliseconds / median:N0} ×");
            Report.Line("bests made from the reports, ms", fill.Elapsed.TotalMilliseconds, "once, on the first look at a file from before the bests were kept");
            Report.Verdict(p99 <= GoalMilliseconds);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Name(int i) => "player" + i;

    private static void Fill(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = """
                PRAGMA journal_mode=WAL;
                CREATE TABLE scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, time INTEGER NOT NULL);
                CREATE INDEX scores_by_player ON scores (leaderboard, player, score);
                """;
            schema.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO scores (leaderboard, player, score, time) VALUES ($b, $p, $s, 0)";
        var board = insert.Parameters.Add("$b", SqliteType.Text);
        var player = insert.Parameters.Add("$p", SqliteType.Text);
        var score = insert.Parameters.Add("$s", SqliteType.Integer);
        board.Value = Board;
        var random = new Random(11);
        for (var game = 0; game < GamesEach; game++)
        {
            for (var p = 0; p < Players; p++)
            {
                player.Value = Name(p);
                // Levels reached: most games end early, a few go long.
                score.Value = (long)Math.Floor(-Math.Log(1 - random.NextDouble()) * 8) - 1;
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    private static int OldRanking(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = """
            SELECT s.player, s.score, MIN(s.id) AS first
            FROM scores s
            WHERE s.leaderboard = $leaderboard
              AND s.score = (SELECT MAX(b.score) FROM scores b WHERE b.leaderboard = s.leaderboard AND b.player = s.player)
            GROUP BY s.player
            ORDER BY s.score DESC, first ASC
            """;
        select.Parameters.AddWithValue("$leaderboard", Board);
        using var reader = select.ExecuteReader();
        var rows = 0;
        while (reader.Read())
            rows++;
        return rows;
    }
}
