using Mnemo.Platform.Online;
using Mnemo.Server.Data;
using Mnemo.Shared.Api;
using Npgsql;

namespace Mnemo.Server.Leaderboards;

/// <summary>
/// Every reported score, each player's best, and the number of players at each best and at each
/// best and day. The order
/// of a leaderboard: higher best first, then the earlier time the best was reached, then the
/// account id (so that no two rows ever tie).
/// </summary>
public sealed class LeaderboardStore(NpgsqlDataSource dataSource, TimeProvider clock, ReadSource? reads = null)
{
    // The top rows may be a few seconds old; a player's own standing (asked right after a game) is the primary's.
    private readonly ReadSource _reads = reads ?? new ReadSource(dataSource, null);

    /// <summary>Keeps the report, and raises the player's best (with its speed) when it beats it.</summary>
    public Task ReportAsync(string leaderboard, long accountId, long score, ScoreSpeed speed, CancellationToken cancel) =>
        ReportAsync(leaderboard, accountId, score, speed, null, cancel);

    /// <summary>
    /// Keeps the report of the game <paramref name="gameId"/> (null: a score reported with no game), and
    /// raises the player's best (with its speed and game) when it beats it. A game reported before is
    /// not reported again.
    /// </summary>
    public async Task ReportAsync(string leaderboard, long accountId, long score, ScoreSpeed speed, Guid? gameId, CancellationToken cancel)
    {
        var game = new NpgsqlParameter { Value = (object?)gameId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Uuid };
        string speedName = ScoreSpeeds.Name(speed);
        // Whole microseconds, as PostgreSQL keeps them: a time rounded up past midnight by the
        // database would otherwise be counted on the day before.
        var ticks = clock.GetUtcNow().UtcTicks;
        var now = new DateTime(ticks - ticks % 10, DateTimeKind.Utc);
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        // A game is reported once: a verifier that ranked it and stopped before storing its verdict
        // leaves it to be verified again, and that second report changes nothing.
        await using (var report = new NpgsqlCommand("""
            INSERT INTO scores (leaderboard, account_id, score, reported_at, speed, game_id) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (game_id) DO NOTHING
            """, connection, transaction))
        {
            AddParameters(report, leaderboard, accountId, score, now);
            report.Parameters.Add(new NpgsqlParameter { Value = speedName });
            report.Parameters.Add(game.Clone());
            if (await report.ExecuteNonQueryAsync(cancel) == 0)
                return;
        }

        bool first;
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO best_scores (leaderboard, account_id, best, best_at, speed, game_id) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (leaderboard, account_id) DO NOTHING
            """, connection, transaction))
        {
            AddParameters(insert, leaderboard, accountId, score, now);
            insert.Parameters.Add(new NpgsqlParameter { Value = speedName });
            insert.Parameters.Add(game.Clone());
            first = await insert.ExecuteNonQueryAsync(cancel) == 1;
        }

        if (first)
        {
            await CountAsync(connection, transaction, leaderboard, score, now, +1, cancel);
        }
        else
        {
            long old;
            DateTime oldAt;
            await using (var select = new NpgsqlCommand(
                "SELECT best, best_at FROM best_scores WHERE leaderboard = $1 AND account_id = $2 FOR UPDATE", connection, transaction))
            {
                select.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
                select.Parameters.Add(new NpgsqlParameter { Value = accountId });
                await using var reader = await select.ExecuteReaderAsync(cancel);
                await reader.ReadAsync(cancel);
                old = reader.GetInt64(0);
                oldAt = reader.GetDateTime(1);
            }
            if (score > old)
            {
                await using (var update = new NpgsqlCommand(
                    "UPDATE best_scores SET best = $3, best_at = $4, speed = $5, game_id = $6 WHERE leaderboard = $1 AND account_id = $2", connection, transaction))
                {
                    AddParameters(update, leaderboard, accountId, score, now);
                    update.Parameters.Add(new NpgsqlParameter { Value = speedName });
                    update.Parameters.Add(game.Clone());
                    await update.ExecuteNonQueryAsync(cancel);
                }
                // The lower best's counts first, always: every report locks count rows in the order
                // of their best, so two reports never wait on each other in a circle.
                await CountAsync(connection, transaction, leaderboard, old, oldAt, -1, cancel);
                await CountAsync(connection, transaction, leaderboard, score, now, +1, cancel);
            }
        }
        await transaction.CommitAsync(cancel);
    }

    /// <summary>The best <paramref name="limit"/> rows, and how many players the leaderboard ranks.</summary>
    public async Task<(List<LeaderboardEntry> Rows, long Players)> TopAsync(string leaderboard, int limit, CancellationToken cancel)
    {
        var rows = new List<LeaderboardEntry>(limit);
        await using var batch = _reads.DataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("""
            SELECT a.name, b.best, b.speed, b.game_id FROM best_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.leaderboard = $1
            ORDER BY b.best DESC, b.best_at, b.account_id
            LIMIT $2
            """) { Parameters = { new() { Value = leaderboard }, new() { Value = limit } } });
        batch.BatchCommands.Add(PlayersCommand(leaderboard));
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new LeaderboardEntry(rows.Count + 1, reader.GetString(0), reader.GetInt64(1), reader.GetString(2), GameId(reader, 3)));
        await reader.NextResultAsync(cancel);
        await reader.ReadAsync(cancel);
        return (rows, reader.GetInt64(0));
    }

    /// <summary>The player's own row with up to <paramref name="neighbours"/> rows on each side; null without a score.</summary>
    public async Task<(LeaderboardEntry Own, long Players, List<LeaderboardEntry> Neighbours)?> StandingAsync(
        string leaderboard, long accountId, int neighbours, CancellationToken cancel)
    {
        // One round trip: each statement finds the player's own best again by its key (a lookup
        // of one row), so that nothing waits for an answer before it is asked.
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand(Me + """
            SELECT me.best, a.name, me.speed, me.game_id,
                1 + (SELECT COALESCE(SUM(c.players), 0) FROM score_counts c WHERE c.leaderboard = $1 AND c.best > me.best)
                  + (SELECT COALESCE(SUM(d.players), 0) FROM score_day_counts d WHERE d.leaderboard = $1 AND d.best = me.best AND d.day < me.day)
                  + (SELECT COUNT(*) FROM best_scores b WHERE b.leaderboard = $1 AND b.best = me.best
                     AND b.best_at >= (me.day::timestamp AT TIME ZONE 'UTC') AND (b.best_at, b.account_id) < (me.best_at, me.account_id))
            FROM me JOIN accounts a ON a.id = me.account_id
            """) { Parameters = { new() { Value = leaderboard }, new() { Value = accountId } } });
        batch.BatchCommands.Add(PlayersCommand(leaderboard));
        if (neighbours > 0)
        {
            batch.BatchCommands.Add(SideCommand(leaderboard, accountId, neighbours, better: true));
            batch.BatchCommands.Add(SideCommand(leaderboard, accountId, neighbours, better: false));
        }
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        long best = reader.GetInt64(0);
        string name = reader.GetString(1);
        string speed = reader.GetString(2);
        var gameId = GameId(reader, 3);
        long rank = Convert.ToInt64(reader.GetValue(4), System.Globalization.CultureInfo.InvariantCulture);
        await reader.NextResultAsync(cancel);
        await reader.ReadAsync(cancel);
        long players = reader.GetInt64(0);

        var rows = new List<LeaderboardEntry>();
        if (neighbours > 0)
        {
            var above = new List<(string Name, long Best, string Speed, Guid? Game)>();
            await reader.NextResultAsync(cancel);
            while (await reader.ReadAsync(cancel))
                above.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2), GameId(reader, 3)));
            for (int i = above.Count - 1; i >= 0; i--)
                rows.Add(new LeaderboardEntry(rank - 1 - i, above[i].Name, above[i].Best, above[i].Speed, above[i].Game));
            await reader.NextResultAsync(cancel);
            while (await reader.ReadAsync(cancel))
                rows.Add(new LeaderboardEntry(rank + rows.Count - above.Count + 1, reader.GetString(0), reader.GetInt64(1), reader.GetString(2),
                    GameId(reader, 3)));
        }
        return (new LeaderboardEntry(rank, name, best, speed, gameId), players, rows);
    }

    // The player's own best, as the first part of each statement about their standing.
    private const string Me = """
        WITH me AS (
            SELECT best, best_at, account_id, speed, game_id, (best_at AT TIME ZONE 'UTC')::date AS day
            FROM best_scores WHERE leaderboard = $1 AND account_id = $2)

        """;

    // The nearest rows on one side of the player, nearest first. Each side is two index range
    // reads, the rows with the same best and the rows with other bests, so that both stay quick
    // on a leaderboard of millions.
    private static NpgsqlBatchCommand SideCommand(string leaderboard, long accountId, int limit, bool better)
    {
        string sides = better
            ? """
              (SELECT b.account_id, b.best, b.best_at, b.speed, b.game_id, 0 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best = me.best AND (b.best_at, b.account_id) < (me.best_at, me.account_id)
               ORDER BY b.best_at DESC, b.account_id DESC LIMIT $3)
              UNION ALL
              (SELECT b.account_id, b.best, b.best_at, b.speed, b.game_id, 1 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best > me.best
               ORDER BY b.best, b.best_at DESC, b.account_id DESC LIMIT $3)
              """
            : """
              (SELECT b.account_id, b.best, b.best_at, b.speed, b.game_id, 0 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best = me.best AND (b.best_at, b.account_id) > (me.best_at, me.account_id)
               ORDER BY b.best_at, b.account_id LIMIT $3)
              UNION ALL
              (SELECT b.account_id, b.best, b.best_at, b.speed, b.game_id, 1 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best < me.best
               ORDER BY b.best DESC, b.best_at, b.account_id LIMIT $3)
              """;
        string order = better ? "s.best, s.best_at DESC, s.account_id DESC" : "s.best DESC, s.best_at, s.account_id";
        return new NpgsqlBatchCommand(Me + $"""
            SELECT a.name, s.best, s.speed, s.game_id FROM me, LATERAL ({sides}) s JOIN accounts a ON a.id = s.account_id
            ORDER BY s.part, {order}
            LIMIT $3
            """)
        {
            Parameters = { new() { Value = leaderboard }, new() { Value = accountId }, new() { Value = limit } },
        };
    }

    private static Guid? GameId(NpgsqlDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetGuid(column);

    private static NpgsqlBatchCommand PlayersCommand(string leaderboard) =>
        new("SELECT COALESCE(SUM(players), 0)::bigint FROM score_counts WHERE leaderboard = $1") { Parameters = { new() { Value = leaderboard } } };

    // One player more or less at a best: in its count and in the count of the day it was reached.
    private static async Task CountAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string leaderboard, long best, DateTime at, int change, CancellationToken cancel)
    {
        await using var batch = new NpgsqlBatch(connection, transaction);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("""
            INSERT INTO score_counts (leaderboard, best, players) VALUES ($1, $2, $3)
            ON CONFLICT (leaderboard, best) DO UPDATE SET players = score_counts.players + EXCLUDED.players
            """) { Parameters = { new() { Value = leaderboard }, new() { Value = best }, new() { Value = (long)change } } });
        batch.BatchCommands.Add(new NpgsqlBatchCommand("""
            INSERT INTO score_day_counts (leaderboard, best, day, players) VALUES ($1, $2, $3, $4)
            ON CONFLICT (leaderboard, best, day) DO UPDATE SET players = score_day_counts.players + EXCLUDED.players
            """) { Parameters = { new() { Value = leaderboard }, new() { Value = best }, new() { Value = DateOnly.FromDateTime(at) }, new() { Value = (long)change } } });
        await batch.ExecuteNonQueryAsync(cancel);
    }

    private static void AddParameters(NpgsqlCommand command, string leaderboard, long accountId, long score, DateTime at)
    {
        command.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
        command.Parameters.Add(new NpgsqlParameter { Value = accountId });
        command.Parameters.Add(new NpgsqlParameter { Value = score });
        command.Parameters.Add(new NpgsqlParameter { Value = at });
    }
}
