using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Mnemo.Bench.Server;

/// <summary>
/// The leaderboard of Mnemo.Server with 1,000,000 players: the top rows and a player's own rank
/// with neighbours, asked one after another over loopback, p50 and p99 of each. The players are
/// loaded straight into the tables with COPY; their bests follow a long-tailed spread like real
/// games (most end early, few go far), so that many players share each best.
/// </summary>
public static class LeaderboardMillionBench
{
    private const int Players = 1_000_000;
    private const int Asked = 1000;        // players whose own rank is asked for
    private const int Requests = 2000;     // of each kind
    private const string Board = "main";

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        Report.Title($"Server leaderboard with {Players:N0} players: top rows and own rank, one request at a time");
        await using var postgres = BenchPostgres.Start();
        string database = await postgres.CreateDatabaseAsync("mnemo_board");
        try
        {
            using var server = await BenchServer.StartAsync(database);
            var load = System.Diagnostics.Stopwatch.StartNew();
            var tokens = await LoadAsync(database);
            Report.Line("players loaded (s)", load.Elapsed.TotalSeconds);

            var latencies = new Latencies();
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
            var random = new Random(3);
            using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(5));
            for (int warm = 0; warm < 200; warm++)
                await Ask(http, null, random, tokens, deadline.Token);
            for (int i = 0; i < Requests; i++)
            {
                await Ask(http, latencies, random, tokens, deadline.Token);
            }
            foreach (string kind in latencies.Kinds)
            {
                Report.Text($"{kind}: p50 / p99 ms", string.Create(CultureInfo.InvariantCulture,
                    $"{latencies.Percentile(kind, 0.5):F2} / {latencies.Percentile(kind, 0.99):F2}   ({latencies.Count(kind):N0})"));
            }
            double worst = latencies.Kinds.Max(kind => latencies.Percentile(kind, 0.99));
            Report.Line("worst p99 ms", worst, "goal ≤ 10");
            Report.Verdict(worst <= 10);
        }
        finally
        {
            await postgres.DropDatabaseAsync(database);
        }
    }

    private static async Task Ask(HttpClient http, Latencies? latencies, Random random, List<string> tokens, CancellationToken cancel)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        using (var top = await http.GetAsync($"/v1/leaderboards/{Board}/top?limit=8", cancel))
        {
            await top.Content.ReadAsStringAsync(cancel);
            top.EnsureSuccessStatusCode();
        }
        latencies?.Add("top 8", start);

        using var me = new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/{Board}/me?neighbours=2");
        me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[random.Next(tokens.Count)]);
        start = System.Diagnostics.Stopwatch.GetTimestamp();
        using (var own = await http.SendAsync(me, cancel))
        {
            await own.Content.ReadAsStringAsync(cancel);
            own.EnsureSuccessStatusCode();
        }
        latencies?.Add("own rank and neighbours", start);
    }

    // Loads the accounts and bests with COPY, counts the players per best, and gives session
    // tokens to every thousandth player (whose own rank the benchmark asks for).
    private static async Task<List<string>> LoadAsync(string connectionString)
    {
        var random = new Random(11);
        var epoch = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        await using var connection = await dataSource.OpenConnectionAsync();
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY accounts (name, name_key, salt, hash, iterations, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            var empty = Array.Empty<byte>();
            for (int i = 0; i < Players; i++)
            {
                string name = "p" + i.ToString("D7", CultureInfo.InvariantCulture);
                await writer.StartRowAsync();
                await writer.WriteAsync(name, NpgsqlDbType.Text);
                await writer.WriteAsync(name, NpgsqlDbType.Text);
                await writer.WriteAsync(empty, NpgsqlDbType.Bytea);
                await writer.WriteAsync(empty, NpgsqlDbType.Bytea);
                await writer.WriteAsync(600_000, NpgsqlDbType.Integer);
                await writer.WriteAsync(epoch, NpgsqlDbType.TimestampTz);
            }
            await writer.CompleteAsync();
        }
        var ids = new List<long>(Players);
        await using (var select = new NpgsqlCommand("SELECT id FROM accounts ORDER BY id", connection))
        await using (var reader = await select.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                ids.Add(reader.GetInt64(0));
        }
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY best_scores (leaderboard, account_id, best, best_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (long id in ids)
            {
                // Exponential with a mean of 40 taps: a few hundred distinct bests.
                long best = (long)Math.Floor(-Math.Log(1 - random.NextDouble()) * 40);
                await writer.StartRowAsync();
                await writer.WriteAsync(Board, NpgsqlDbType.Text);
                await writer.WriteAsync(id, NpgsqlDbType.Bigint);
                await writer.WriteAsync(best, NpgsqlDbType.Bigint);
                await writer.WriteAsync(epoch.AddSeconds(random.Next(0, 30 * 24 * 3600)), NpgsqlDbType.TimestampTz);
            }
            await writer.CompleteAsync();
        }
        await using (var counts = new NpgsqlCommand("""
            INSERT INTO score_counts (leaderboard, best, players)
            SELECT leaderboard, best, COUNT(*) FROM best_scores GROUP BY leaderboard, best;
            INSERT INTO score_day_counts (leaderboard, best, day, players)
            SELECT leaderboard, best, (best_at AT TIME ZONE 'UTC')::date, COUNT(*) FROM best_scores
            GROUP BY leaderboard, best, (best_at AT TIME ZONE 'UTC')::date
            """, connection))
        {
            counts.CommandTimeout = 600;
            await counts.ExecuteNonQueryAsync();
        }
        // As autovacuum leaves a table that has settled: statistics, and the visibility map that
        // lets the rank count read the index alone.
        foreach (string table in new[] { "accounts", "best_scores", "score_counts", "score_day_counts" })
        {
            await using var vacuum = new NpgsqlCommand($"VACUUM (ANALYZE) {table}", connection) { CommandTimeout = 600 };
            await vacuum.ExecuteNonQueryAsync();
        }

        var tokens = new List<string>();
        var expires = DateTime.UtcNow.AddDays(1);
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY tokens (hash, kind, account_id, user_id, expires_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < Players; i += Players / Asked)
            {
                string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                tokens.Add(token);
                await writer.StartRowAsync();
                await writer.WriteAsync(SHA256.HashData(Encoding.UTF8.GetBytes(token)), NpgsqlDbType.Bytea);
                await writer.WriteAsync((short)1, NpgsqlDbType.Smallint);
                await writer.WriteAsync(ids[i], NpgsqlDbType.Bigint);
                await writer.WriteAsync("p" + i.ToString("D7", CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await writer.WriteAsync(expires, NpgsqlDbType.TimestampTz);
            }
            await writer.CompleteAsync();
        }
        return tokens;
    }
}
