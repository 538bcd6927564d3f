using Npgsql;

namespace Mnemo.Server.Leaderboards;

/// <summary>
/// Every reported score, each player's best, and the number of players at each best. The order
/// of a leaderboard: higher best first, then the earlier time the best was reached, then the
/// account id (so that no two rows ever tie).
/// </summary>
public sealed class LeaderboardStore(NpgsqlDataSource dataSource, TimeProvider clock)
{
    /// <summary>Keeps the report, and raises the player's best when it beats it.</summary>
    public async Task ReportAsync(string leaderboard, long accountId, long score, CancellationToken cancel)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        await using (var report = new NpgsqlCommand(
            "INSERT INTO scores (leaderboard, account_id, score, reported_at) VALUES ($1, $2, $3, $4)", connection, transaction))
        {
            AddParameters(report, leaderboard, accountId, score, now);
            await report.ExecuteNonQueryAsync(cancel);
        }

        bool first;
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO best_scores (leaderboard, account_id, best, best_at) VALUES ($1, $2, $3, $4)
            ON CONFLICT (leaderboard, account_id) DO NOTHING
            """, connection, transaction))
        {
            AddParameters(insert, leaderboard, accountId, score, now);
            first = await insert.ExecuteNonQueryAsync(cancel) == 1;
        }

        if (first)
        {
            await CountAsync(connection, transaction, leaderboard, score, +1, cancel);
        }
        else
        {
            long old;
            await using (var select = new NpgsqlCommand(
                "SELECT best FROM best_scores WHERE leaderboard = $1 AND account_id = $2 FOR UPDATE", connection, transaction))
            {
                select.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
                select.Parameters.Add(new NpgsqlParameter { Value = accountId });
                old = (long)(await select.ExecuteScalarAsync(cancel))!;
            }
            if (score > old)
            {
                await using (var update = new NpgsqlCommand(
                    "UPDATE best_scores SET best = $3, best_at = $4 WHERE leaderboard = $1 AND account_id = $2", connection, transaction))
                {
                    AddParameters(update, leaderboard, accountId, score, now);
                    await update.ExecuteNonQueryAsync(cancel);
                }
                // The lower count first, always: two players moving between the same two bests
                // lock the two rows in one order and never wait on each other in a circle.
                await CountAsync(connection, transaction, leaderboard, old, -1, cancel);
                await CountAsync(connection, transaction, leaderboard, score, +1, cancel);
            }
        }
        await transaction.CommitAsync(cancel);
    }

    /// <summary>The best <paramref name="limit"/> rows, and how many players the leaderboard ranks.</summary>
    public async Task<(List<LeaderboardRowBody> Rows, long Players)> TopAsync(string leaderboard, int limit, CancellationToken cancel)
    {
        var rows = new List<LeaderboardRowBody>(limit);
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("""
            SELECT a.name, b.best FROM best_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.leaderboard = $1
            ORDER BY b.best DESC, b.best_at, b.account_id
            LIMIT $2
            """) { Parameters = { new() { Value = leaderboard }, new() { Value = limit } } });
        batch.BatchCommands.Add(PlayersCommand(leaderboard));
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new LeaderboardRowBody(rows.Count + 1, reader.GetString(0), reader.GetInt64(1)));
        await reader.NextResultAsync(cancel);
        await reader.ReadAsync(cancel);
        return (rows, reader.GetInt64(0));
    }

    /// <summary>The player's own row with up to <paramref name="neighbours"/> rows on each side; null without a score.</summary>
    public async Task<(LeaderboardRowBody Own, long Players, List<LeaderboardRowBody> Neighbours)?> StandingAsync(
        string leaderboard, long accountId, int neighbours, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        // One snapshot for the rank, the count and the neighbours, so that they agree.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);

        long best;
        DateTime bestAt;
        string name;
        await using (var own = new NpgsqlCommand("""
            SELECT b.best, b.best_at, a.name FROM best_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.leaderboard = $1 AND b.account_id = $2
            """, connection, transaction))
        {
            own.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            own.Parameters.Add(new NpgsqlParameter { Value = accountId });
            await using var reader = await own.ExecuteReaderAsync(cancel);
            if (!await reader.ReadAsync(cancel))
                return null;
            best = reader.GetInt64(0);
            bestAt = reader.GetDateTime(1);
            name = reader.GetString(2);
        }

        long rank;
        long players;
        await using (var counts = new NpgsqlBatch(connection, transaction))
        {
            counts.BatchCommands.Add(new NpgsqlBatchCommand("""
                SELECT (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard = $1 AND best > $2)
                     + (SELECT COUNT(*) FROM best_scores WHERE leaderboard = $1 AND best = $2 AND (best_at, account_id) < ($3, $4))
                """) { Parameters = { new() { Value = leaderboard }, new() { Value = best }, new() { Value = bestAt }, new() { Value = accountId } } });
            counts.BatchCommands.Add(PlayersCommand(leaderboard));
            await using var reader = await counts.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            rank = Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) + 1;
            await reader.NextResultAsync(cancel);
            await reader.ReadAsync(cancel);
            players = reader.GetInt64(0);
        }

        var rows = new List<LeaderboardRowBody>();
        if (neighbours > 0)
        {
            var above = await SideAsync(connection, transaction, leaderboard, best, bestAt, accountId, neighbours, better: true, cancel);
            var below = await SideAsync(connection, transaction, leaderboard, best, bestAt, accountId, neighbours, better: false, cancel);
            for (int i = above.Count - 1; i >= 0; i--)
                rows.Add(new LeaderboardRowBody(rank - 1 - i, above[i].Name, above[i].Best));
            for (int i = 0; i < below.Count; i++)
                rows.Add(new LeaderboardRowBody(rank + 1 + i, below[i].Name, below[i].Best));
        }
        await transaction.CommitAsync(cancel);
        return (new LeaderboardRowBody(rank, name, best), players, rows);
    }

    // The nearest rows on one side of (best, bestAt, id), nearest first. Each side is two index
    // range reads, the rows with the same best and the rows with other bests, so that both stay
    // quick on a leaderboard of millions.
    private static async Task<List<(string Name, long Best)>> SideAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        string leaderboard, long best, DateTime bestAt, long accountId, int limit, bool better, CancellationToken cancel)
    {
        string sql = better
            ? """
              (SELECT b.account_id, b.best, b.best_at, 0 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best = $2 AND (b.best_at, b.account_id) < ($3, $4)
               ORDER BY b.best_at DESC, b.account_id DESC LIMIT $5)
              UNION ALL
              (SELECT b.account_id, b.best, b.best_at, 1 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best > $2
               ORDER BY b.best, b.best_at DESC, b.account_id DESC LIMIT $5)
              """
            : """
              (SELECT b.account_id, b.best, b.best_at, 0 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best = $2 AND (b.best_at, b.account_id) > ($3, $4)
               ORDER BY b.best_at, b.account_id LIMIT $5)
              UNION ALL
              (SELECT b.account_id, b.best, b.best_at, 1 AS part FROM best_scores b
               WHERE b.leaderboard = $1 AND b.best < $2
               ORDER BY b.best DESC, b.best_at, b.account_id LIMIT $5)
              """;
        await using var command = new NpgsqlCommand($"""
            SELECT a.name, s.best FROM ({sql}) s JOIN accounts a ON a.id = s.account_id
            ORDER BY s.part, {(better ? "s.best, s.best_at DESC, s.account_id DESC" : "s.best DESC, s.best_at, s.account_id")}
            LIMIT $5
            """, connection, transaction);
        command.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
        command.Parameters.Add(new NpgsqlParameter { Value = best });
        command.Parameters.Add(new NpgsqlParameter { Value = bestAt });
        command.Parameters.Add(new NpgsqlParameter { Value = accountId });
        command.Parameters.Add(new NpgsqlParameter { Value = limit });
        var rows = new List<(string, long)>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    private static NpgsqlBatchCommand PlayersCommand(string leaderboard) =>
        new("SELECT COALESCE(SUM(players), 0)::bigint FROM score_counts WHERE leaderboard = $1") { Parameters = { new() { Value = leaderboard } } };

    private static async Task CountAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string leaderboard, long best, int change, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand("""
            INSERT INTO score_counts (leaderboard, best, players) VALUES ($1, $2, $3)
            ON CONFLICT (leaderboard, best) DO UPDATE SET players = score_counts.players + EXCLUDED.players
            """, connection, transaction);
        command.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
        command.Parameters.Add(new NpgsqlParameter { Value = best });
        command.Parameters.Add(new NpgsqlParameter { Value = (long)change });
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static void AddParameters(NpgsqlCommand command, string leaderboard, long accountId, long score, DateTime at)
    {
        command.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
        command.Parameters.Add(new NpgsqlParameter { Value = accountId });
        command.Parameters.Add(new NpgsqlParameter { Value = score });
        command.Parameters.Add(new NpgsqlParameter { Value = at });
    }
}
