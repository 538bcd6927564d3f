using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mnemo.Server.Auth;
using Mnemo.Services.Accounts;
using Npgsql;
using NpgsqlTypes;
using Mnemo.Shared;

namespace Mnemo.Bench.Server;

/// <summary>
/// The baseline of the load run: the statements the server runs for each request (token lookups
/// included), straight through Npgsql on as many connections as the server's workers, with the
/// same durability, and the same password check. What is left out is HTTP, JSON routing and the
/// server's own code: the ratio says what those cost.
/// </summary>
public static class RawNpgsqlLoad
{
    /// <summary>
    /// Runs the load on the players named "<paramref name="stem"/>-…". With <paramref name="hashes"/>
    /// the password checks run there, as the server runs them; without, inline on the request path.
    /// </summary>
    public static async Task<(Latencies, TimeSpan)> RunAsync(string connectionString, string stem, HashThreads? hashes)
    {
        var latencies = new Latencies();
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        var elapsed = await LoadPlayers.RunAsync(ServerLoadBench.Players, ServerLoadBench.Workers, TimeSpan.FromMinutes(5), async (i, cancel) =>
        {
            string name = LoadPlayers.Name(stem, i);
            long start = Now();
            var (accountId, token, code) = await SignIn(dataSource, name, hashes, cancel);
            latencies.Add("sign-in", start);

            start = Now();
            string cloudToken = await CloudSignIn(dataSource, code, cancel);
            latencies.Add("cloud sign-in", start);

            long version = 0;
            for (int w = 0; w < ServerLoadBench.Writes; w++)
            {
                start = Now();
                string json = JsonSerializer.Serialize(new { username = name, usermoney = 200 + w, skin = new[] { true, w > 10, false, w > 40, false } });
                version = await Write(dataSource, cloudToken, json, Guid.NewGuid(), cancel);
                latencies.Add("record write", start);
            }

            start = Now();
            await FindToken(dataSource, token, 1, cancel);
            await Score(dataSource, stem, accountId, (i * 7919) % 500, cancel);
            latencies.Add("score", start);

            start = Now();
            await using (var top = dataSource.CreateBatch())
            {
                top.BatchCommands.Add(new NpgsqlBatchCommand("""
                    SELECT a.name, b.best FROM best_scores b JOIN accounts a ON a.id = b.account_id
                    WHERE b.leaderboard = $1 ORDER BY b.best DESC, b.best_at, b.account_id LIMIT $2
                    """) { Parameters = { new() { Value = stem }, new() { Value = 8 } } });
                top.BatchCommands.Add(new NpgsqlBatchCommand("SELECT COALESCE(SUM(players), 0)::bigint FROM score_counts WHERE leaderboard = $1") { Parameters = { new() { Value = stem } } });
                await using var reader = await top.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel)) { }
            }
            latencies.Add("top", start);

            start = Now();
            await FindToken(dataSource, token, 1, cancel);
            await OwnRank(dataSource, stem, accountId, cancel);
            latencies.Add("own rank", start);
        });
        return (latencies, elapsed);
    }

    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

    private static async Task<(long, string, string)> SignIn(NpgsqlDataSource dataSource, string name, HashThreads? hashes, CancellationToken cancel)
    {
        // The sign-in limit's two windows, as the server counts them.
        await using (var limit = dataSource.CreateBatch())
        {
            foreach (string key in new[] { "a:127.0.0.1", "n:" + name })
            {
                limit.BatchCommands.Add(new NpgsqlBatchCommand("""
                    INSERT INTO sign_in_windows AS w (key, window_start, attempts) VALUES ($1, $2, 1)
                    ON CONFLICT (key) DO UPDATE SET
                        window_start = CASE WHEN w.window_start + $3 <= $2 THEN $2 ELSE w.window_start END,
                        attempts     = CASE WHEN w.window_start + $3 <= $2 THEN 1 ELSE w.attempts + 1 END
                    RETURNING window_start, attempts
                    """) { Parameters = { new() { Value = key }, new() { Value = DateTime.UtcNow }, new() { Value = TimeSpan.FromMinutes(1) } } });
            }
            await using var reader = await limit.ExecuteReaderAsync(cancel);
            do
            {
                while (await reader.ReadAsync(cancel)) { }
            }
            while (await reader.NextResultAsync(cancel));
        }
        long id;
        byte[] salt, hash;
        int iterations;
        await using (var find = dataSource.CreateCommand("SELECT id, name, salt, hash, iterations FROM accounts WHERE name_key = $1"))
        {
            find.Parameters.Add(new NpgsqlParameter { Value = name });
            await using var reader = await find.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            id = reader.GetInt64(0);
            salt = (byte[])reader.GetValue(2);
            hash = (byte[])reader.GetValue(3);
            iterations = reader.GetInt32(4);
        }
        bool valid = hashes is null
            ? PasswordHasher.Verify(LoadPlayers.Password, salt, hash, iterations)
            : await hashes.RunAsync(() => PasswordHasher.Verify(LoadPlayers.Password, salt, hash, iterations), cancel);
        if (!valid)
            throw new InvalidOperationException("The password does not match.");
        string token = NewToken();
        await Insert(dataSource, "INSERT INTO tokens (hash, kind, account_id, user_id, expires_at) VALUES ($1, $2, $3, $4, $5)",
            cancel, Hash(token), (short)1, id, name, DateTime.UtcNow.AddDays(30));
        string code = NewToken();
        await Insert(dataSource, "INSERT INTO auth_codes (hash, account_id, expires_at) VALUES ($1, $2, $3)",
            cancel, Hash(code), id, DateTime.UtcNow.AddMinutes(5));
        return (id, token, code);
    }

    private static async Task<string> CloudSignIn(NpgsqlDataSource dataSource, string code, CancellationToken cancel)
    {
        long id;
        string name;
        await using (var redeem = dataSource.CreateCommand("""
            WITH used AS (DELETE FROM auth_codes WHERE hash = $1 RETURNING account_id, expires_at)
            SELECT a.id, a.name, used.expires_at > $2 FROM used JOIN accounts a ON a.id = used.account_id
            """))
        {
            redeem.Parameters.Add(new NpgsqlParameter { Value = Hash(code) });
            redeem.Parameters.Add(new NpgsqlParameter { Value = DateTime.UtcNow });
            await using var reader = await redeem.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            id = reader.GetInt64(0);
            name = reader.GetString(1);
        }
        string token = NewToken();
        await Insert(dataSource, "INSERT INTO tokens (hash, kind, account_id, user_id, expires_at) VALUES ($1, $2, $3, $4, $5)",
            cancel, Hash(token), (short)2, id, name, DateTime.UtcNow.AddDays(30));
        return token;
    }

    private static async Task FindToken(NpgsqlDataSource dataSource, string token, short kind, CancellationToken cancel)
    {
        await using var find = dataSource.CreateCommand("SELECT account_id, user_id FROM tokens WHERE hash = $1 AND kind = $2 AND expires_at > $3");
        find.Parameters.Add(new NpgsqlParameter { Value = Hash(token) });
        find.Parameters.Add(new NpgsqlParameter { Value = kind });
        find.Parameters.Add(new NpgsqlParameter { Value = DateTime.UtcNow });
        await using var reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            throw new InvalidOperationException("The token was not found.");
    }

    private static async Task<long> Write(NpgsqlDataSource dataSource, string token, string json, Guid writeId, CancellationToken cancel)
    {
        // The server's two round trips: begin, look the token up, make sure of its holder's row,
        // lock and read it; then write and commit.
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        long accountId, version;
        await using (var open = new NpgsqlBatch(connection))
        {
            const string condition = "hash = $1 AND kind = $2 AND expires_at > $3";
            const string holder = "(SELECT account_id FROM tokens WHERE " + condition + ")";
            var now = DateTime.UtcNow;
            open.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            open.BatchCommands.Add(new NpgsqlBatchCommand("SELECT account_id, user_id FROM tokens WHERE " + condition)
            {
                Parameters = { new() { Value = Hash(token) }, new() { Value = (short)2 }, new() { Value = now } },
            });
            open.BatchCommands.Add(new NpgsqlBatchCommand($"INSERT INTO records (account_id, value, version) SELECT {holder}, NULL, 0 WHERE {holder} IS NOT NULL ON CONFLICT (account_id) DO NOTHING")
            {
                Parameters = { new() { Value = Hash(token) }, new() { Value = (short)2 }, new() { Value = now } },
            });
            open.BatchCommands.Add(new NpgsqlBatchCommand($"""
                SELECT r.value, r.version, w.version
                FROM records r LEFT JOIN record_writes w ON w.account_id = r.account_id AND w.write_id = $4
                WHERE r.account_id = {holder}
                FOR UPDATE OF r
                """)
            {
                Parameters = { new() { Value = Hash(token) }, new() { Value = (short)2 }, new() { Value = now }, new() { Value = writeId } },
            });
            await using var reader = await open.ExecuteReaderAsync(cancel);
            if (!await reader.ReadAsync(cancel))
                throw new InvalidOperationException("The token was not found.");
            accountId = reader.GetInt64(0);
            await reader.NextResultAsync(cancel);
            await reader.ReadAsync(cancel);
            version = reader.GetInt64(1);
        }
        await using (var write = new NpgsqlBatch(connection))
        {
            write.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE records SET value = $2, version = $3 WHERE account_id = $1")
            {
                Parameters = { new() { Value = accountId }, new() { Value = json, NpgsqlDbType = NpgsqlDbType.Json }, new() { Value = version + 1 } },
            });
            write.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO record_writes (account_id, write_id, version, applied_at) VALUES ($1, $2, $3, $4)")
            {
                Parameters = { new() { Value = accountId }, new() { Value = writeId }, new() { Value = version + 1 }, new() { Value = DateTime.UtcNow } },
            });
            write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            await write.ExecuteNonQueryAsync(cancel);
        }
        return version + 1;
    }

    private static async Task Score(NpgsqlDataSource dataSource, string leaderboard, long accountId, long score, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var now = DateTime.UtcNow;
        await using (var report = new NpgsqlCommand("INSERT INTO scores (leaderboard, account_id, score, reported_at) VALUES ($1, $2, $3, $4)", connection, transaction))
        {
            report.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            report.Parameters.Add(new NpgsqlParameter { Value = accountId });
            report.Parameters.Add(new NpgsqlParameter { Value = score });
            report.Parameters.Add(new NpgsqlParameter { Value = now });
            await report.ExecuteNonQueryAsync(cancel);
        }
        await using (var best = new NpgsqlCommand("""
            INSERT INTO best_scores (leaderboard, account_id, best, best_at) VALUES ($1, $2, $3, $4)
            ON CONFLICT (leaderboard, account_id) DO NOTHING
            """, connection, transaction))
        {
            best.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            best.Parameters.Add(new NpgsqlParameter { Value = accountId });
            best.Parameters.Add(new NpgsqlParameter { Value = score });
            best.Parameters.Add(new NpgsqlParameter { Value = now });
            await best.ExecuteNonQueryAsync(cancel);
        }
        await using (var count = new NpgsqlCommand("""
            INSERT INTO score_counts (leaderboard, best, players) VALUES ($1, $2, 1)
            ON CONFLICT (leaderboard, best) DO UPDATE SET players = score_counts.players + EXCLUDED.players
            """, connection, transaction))
        {
            count.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            count.Parameters.Add(new NpgsqlParameter { Value = score });
            await count.ExecuteNonQueryAsync(cancel);
        }
        await using (var day = new NpgsqlCommand("""
            INSERT INTO score_day_counts (leaderboard, best, day, players) VALUES ($1, $2, $3, 1)
            ON CONFLICT (leaderboard, best, day) DO UPDATE SET players = score_day_counts.players + EXCLUDED.players
            """, connection, transaction))
        {
            day.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            day.Parameters.Add(new NpgsqlParameter { Value = score });
            day.Parameters.Add(new NpgsqlParameter { Value = DateOnly.FromDateTime(now) });
            await day.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    private static async Task OwnRank(NpgsqlDataSource dataSource, string leaderboard, long accountId, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        long best;
        DateTime bestAt;
        await using (var own = new NpgsqlCommand("""
            SELECT b.best, b.best_at, a.name FROM best_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.leaderboard = $1 AND b.account_id = $2
            """, connection, transaction))
        {
            own.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            own.Parameters.Add(new NpgsqlParameter { Value = accountId });
            await using var reader = await own.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            best = reader.GetInt64(0);
            bestAt = reader.GetDateTime(1);
        }
        await using (var rank = new NpgsqlBatch(connection, transaction))
        {
            rank.BatchCommands.Add(new NpgsqlBatchCommand("""
                SELECT (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard = $1 AND best > $2)
                     + (SELECT COALESCE(SUM(players), 0) FROM score_day_counts WHERE leaderboard = $1 AND best = $2 AND day < $5)
                     + (SELECT COUNT(*) FROM best_scores WHERE leaderboard = $1 AND best = $2
                        AND best_at >= $6 AND (best_at, account_id) < ($3, $4))
                """)
            {
                Parameters =
                {
                    new() { Value = leaderboard }, new() { Value = best }, new() { Value = bestAt }, new() { Value = accountId },
                    new() { Value = DateOnly.FromDateTime(bestAt) }, new() { Value = bestAt.Date },
                },
            });
            rank.BatchCommands.Add(new NpgsqlBatchCommand("SELECT COALESCE(SUM(players), 0)::bigint FROM score_counts WHERE leaderboard = $1") { Parameters = { new() { Value = leaderboard } } });
            await using var reader = await rank.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel)) { }
            await reader.NextResultAsync(cancel);
            while (await reader.ReadAsync(cancel)) { }
        }
        foreach (string side in new[] { "b.best > $2 ORDER BY b.best, b.best_at DESC, b.account_id DESC", "b.best < $2 ORDER BY b.best DESC, b.best_at, b.account_id" })
        {
            await using var near = new NpgsqlCommand($"SELECT a.name, b.best FROM best_scores b JOIN accounts a ON a.id = b.account_id WHERE b.leaderboard = $1 AND {side} LIMIT 2", connection, transaction);
            near.Parameters.Add(new NpgsqlParameter { Value = leaderboard });
            near.Parameters.Add(new NpgsqlParameter { Value = best });
            await using var reader = await near.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel)) { }
        }
        await transaction.CommitAsync(cancel);
    }

    private static async Task Insert(NpgsqlDataSource dataSource, string sql, CancellationToken cancel, params object[] values)
    {
        await using var command = dataSource.CreateCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
