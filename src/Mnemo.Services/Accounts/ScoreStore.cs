using Microsoft.Data.Sqlite;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Accounts;

/// <summary>
/// Every reported score, and the leaderboard made from them. Call it off the main thread.
/// Besides the reports themselves, each player's best is kept in its own indexed table, and how many
/// players hold each best score in another, so that a page of the leaderboard (the top rows, the
/// player's own rank, the number of players) costs a few index look-ups, however many reports there are.
/// </summary>
internal sealed class ScoreStore(AccountsFile file, TimeProvider clock)
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS bests (
            leaderboard TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            first INTEGER NOT NULL,
            speed TEXT NOT NULL DEFAULT 'normal',
            PRIMARY KEY (leaderboard, player));
        CREATE INDEX IF NOT EXISTS bests_by_rank ON bests (leaderboard, score DESC, first ASC);
        CREATE TABLE IF NOT EXISTS best_counts (
            leaderboard TEXT NOT NULL,
            score INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (leaderboard, score));
        """;

    // A file written before the bests were kept has only its reports: the bests are made from them once.
    // Equal bests keep the first report that reached them, and its speed (SQLite takes the bare
    // column from the row that holds the MIN).
    private const string FillFromReports = """
        INSERT INTO bests (leaderboard, player, score, first, speed)
        SELECT s.leaderboard, s.player, s.score, MIN(s.id), s.speed
        FROM scores s
        WHERE s.score = (SELECT MAX(b.score) FROM scores b WHERE b.leaderboard = s.leaderboard AND b.player = s.player)
        GROUP BY s.leaderboard, s.player;
        INSERT INTO best_counts (leaderboard, score, players)
        SELECT leaderboard, score, COUNT(*) FROM bests GROUP BY leaderboard, score;
        """;

    private readonly object _schemaGate = new();
    private bool _schemaReady;

    public void Add(string leaderboard, string player, long score, ScoreSpeed speed = ScoreSpeed.Normal)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        long id;
        using (var insert = Command(connection, "INSERT INTO scores (leaderboard, player, score, time, speed) VALUES ($leaderboard, $player, $score, $time, $speed) RETURNING id"))
        {
            insert.Parameters.AddWithValue("$leaderboard", leaderboard);
            insert.Parameters.AddWithValue("$player", player);
            insert.Parameters.AddWithValue("$score", score);
            insert.Parameters.AddWithValue("$time", clock.GetUtcNow().ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$speed", ScoreSpeeds.Name(speed));
            id = (long)insert.ExecuteScalar()!;
        }

        long? best = null;
        using (var find = Command(connection, "SELECT score FROM bests WHERE leaderboard = $leaderboard AND player = $player"))
        {
            find.Parameters.AddWithValue("$leaderboard", leaderboard);
            find.Parameters.AddWithValue("$player", player);
            if (find.ExecuteScalar() is long found)
                best = found;
        }
        // Only a better score moves the player: an equal one keeps the place reached first.
        if (best is null || score > best)
        {
            if (best is { } old)
                CountBest(connection, leaderboard, old, -1);
            CountBest(connection, leaderboard, score, +1);
            using var upsert = Command(connection, """
                INSERT INTO bests (leaderboard, player, score, first, speed) VALUES ($leaderboard, $player, $score, $first, $speed)
                ON CONFLICT (leaderboard, player) DO UPDATE SET score = excluded.score, first = excluded.first, speed = excluded.speed
                """);
            upsert.Parameters.AddWithValue("$speed", ScoreSpeeds.Name(speed));
            upsert.Parameters.AddWithValue("$leaderboard", leaderboard);
            upsert.Parameters.AddWithValue("$player", player);
            upsert.Parameters.AddWithValue("$score", score);
            upsert.Parameters.AddWithValue("$first", id);
            upsert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// The best <paramref name="top"/> players, high to low, the standing of <paramref name="ownName"/>
    /// (null when empty or without a score) with up to <paramref name="neighbours"/> rows on each side
    /// of it, and the number of ranked players. Equal bests keep the order in which they were first
    /// reached, so an earlier record stays ahead.
    /// </summary>
    public LeaderboardPage Page(string leaderboard, string ownName, int top, int neighbours = 0)
    {
        using var connection = Open();
        // One read transaction: the answers come from the same moment.
        using var transaction = connection.BeginTransaction(deferred: true);
        var rows = new List<LeaderboardRow>(top);
        using (var select = Command(connection, "SELECT player, score, speed FROM bests WHERE leaderboard = $leaderboard ORDER BY score DESC, first ASC LIMIT $top"))
        {
            select.Parameters.AddWithValue("$leaderboard", leaderboard);
            select.Parameters.AddWithValue("$top", top);
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                string player = reader.GetString(0);
                rows.Add(new LeaderboardRow(rows.Count + 1, player, reader.GetInt64(1), player == ownName, ScoreSpeeds.FromStored(reader.GetString(2))));
            }
        }
        var found = OwnRow(connection, leaderboard, ownName);
        var own = found is { } f ? rows.Find(r => r.IsOwn) ?? f.Row : null;
        var around = new List<LeaderboardRow>();
        if (found is { } me && neighbours > 0)
        {
            var above = Side(connection, leaderboard, me.Row.BestScore, me.First, neighbours, better: true);
            for (int i = above.Count - 1; i >= 0; i--)
                around.Add(above[i] with { Rank = me.Row.Rank - 1 - i });
            var below = Side(connection, leaderboard, me.Row.BestScore, me.First, neighbours, better: false);
            around.AddRange(below.Select((r, i) => r with { Rank = me.Row.Rank + 1 + i }));
        }
        long players = Scalar(connection, "SELECT COALESCE(SUM(players), 0) FROM best_counts WHERE leaderboard = $leaderboard", leaderboard);
        return new LeaderboardPage(rows, own, players, around);
    }

    private static (LeaderboardRow Row, long First)? OwnRow(SqliteConnection connection, string leaderboard, string ownName)
    {
        if (ownName.Length == 0)
            return null;
        long score, first;
        ScoreSpeed speed;
        using (var find = Command(connection, "SELECT score, first, speed FROM bests WHERE leaderboard = $leaderboard AND player = $player"))
        {
            find.Parameters.AddWithValue("$leaderboard", leaderboard);
            find.Parameters.AddWithValue("$player", ownName);
            using var reader = find.ExecuteReader();
            if (!reader.Read())
                return null;
            (score, first, speed) = (reader.GetInt64(0), reader.GetInt64(1), ScoreSpeeds.FromStored(reader.GetString(2)));
        }
        // Ahead: every player with a better best (summed per score, a handful of rows), and those with
        // the same best reached earlier (a range of the rank index).
        using var ahead = Command(connection, """
            SELECT (SELECT COALESCE(SUM(players), 0) FROM best_counts WHERE leaderboard = $leaderboard AND score > $score)
                 + (SELECT COUNT(*) FROM bests WHERE leaderboard = $leaderboard AND score = $score AND first < $first)
            """);
        ahead.Parameters.AddWithValue("$leaderboard", leaderboard);
        ahead.Parameters.AddWithValue("$score", score);
        ahead.Parameters.AddWithValue("$first", first);
        long rank = (long)ahead.ExecuteScalar()! + 1;
        return (new LeaderboardRow((int)Math.Min(rank, int.MaxValue), ownName, score, true, speed), first);
    }

    // The nearest rows on one side of a best, nearest first, their ranks left at 0. Each side is two
    // ranges of the rank index, the same best and the other bests, so that a large board stays quick.
    private static List<LeaderboardRow> Side(SqliteConnection connection, string leaderboard, long score, long first, int limit, bool better)
    {
        using var side = Command(connection, better
            ? """
              SELECT player, score, speed FROM (
                  SELECT * FROM (SELECT player, score, speed, first FROM bests WHERE leaderboard = $leaderboard AND score = $score AND first < $first
                                 ORDER BY score DESC, first DESC LIMIT $limit)
                  UNION ALL
                  SELECT * FROM (SELECT player, score, speed, first FROM bests WHERE leaderboard = $leaderboard AND score > $score
                                 ORDER BY score ASC, first DESC LIMIT $limit))
              ORDER BY score ASC, first DESC LIMIT $limit
              """
            : """
              SELECT player, score, speed FROM (
                  SELECT * FROM (SELECT player, score, speed, first FROM bests WHERE leaderboard = $leaderboard AND score = $score AND first > $first
                                 ORDER BY score DESC, first ASC LIMIT $limit)
                  UNION ALL
                  SELECT * FROM (SELECT player, score, speed, first FROM bests WHERE leaderboard = $leaderboard AND score < $score
                                 ORDER BY score DESC, first ASC LIMIT $limit))
              ORDER BY score DESC, first ASC LIMIT $limit
              """);
        side.Parameters.AddWithValue("$leaderboard", leaderboard);
        side.Parameters.AddWithValue("$score", score);
        side.Parameters.AddWithValue("$first", first);
        side.Parameters.AddWithValue("$limit", limit);
        var rows = new List<LeaderboardRow>(limit);
        using var reader = side.ExecuteReader();
        while (reader.Read())
            rows.Add(new LeaderboardRow(0, reader.GetString(0), reader.GetInt64(1), false, ScoreSpeeds.FromStored(reader.GetString(2))));
        return rows;
    }

    private static void CountBest(SqliteConnection connection, string leaderboard, long score, int change)
    {
        using var count = Command(connection, """
            INSERT INTO best_counts (leaderboard, score, players) VALUES ($leaderboard, $score, $change)
            ON CONFLICT (leaderboard, score) DO UPDATE SET players = players + excluded.players
            """);
        count.Parameters.AddWithValue("$leaderboard", leaderboard);
        count.Parameters.AddWithValue("$score", score);
        count.Parameters.AddWithValue("$change", change);
        count.ExecuteNonQuery();
        if (change < 0)
        {
            using var prune = Command(connection, "DELETE FROM best_counts WHERE leaderboard = $leaderboard AND score = $score AND players <= 0");
            prune.Parameters.AddWithValue("$leaderboard", leaderboard);
            prune.Parameters.AddWithValue("$score", score);
            prune.ExecuteNonQuery();
        }
    }

    private SqliteConnection Open()
    {
        var connection = file.Open();
        lock (_schemaGate)
        {
            if (_schemaReady)
                return connection;
            try
            {
                using var transaction = connection.BeginTransaction();
                bool existed = Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'bests'", "") > 0;
                // A file from before speeds were kept: its reports and bests were all made at normal speed.
                AddSpeedColumn(connection, "scores");
                if (existed)
                    AddSpeedColumn(connection, "bests");
                using (var create = Command(connection, Schema))
                    create.ExecuteNonQuery();
                if (!existed)
                {
                    using var fill = Command(connection, FillFromReports);
                    fill.ExecuteNonQuery();
                }
                transaction.Commit();
                _schemaReady = true;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        return connection;
    }

    private static void AddSpeedColumn(SqliteConnection connection, string table)
    {
        using (var has = Command(connection, $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = 'speed'"))
        {
            if ((long)has.ExecuteScalar()! > 0)
                return;
        }
        using var add = Command(connection, $"ALTER TABLE {table} ADD COLUMN speed TEXT NOT NULL DEFAULT 'normal'");
        add.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql, string leaderboard)
    {
        using var command = Command(connection, sql);
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        return (long)command.ExecuteScalar()!;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
