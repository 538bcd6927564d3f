using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Mnemo.Bench.Server;

/// <summary>
/// The leaderboard of Mnemo.Server with 1,000,000 players: the top rows and a player's own rank
/// with neighbours, asked one after another over loopback, p50 and p99 of each; and its web pages:
/// the top page, a page deep in the leaderboard and a player's page. Every best comes from a
/// verified game, as on a server that ranks only those. The players are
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
        Report.Title($"Server leaderboard with {Players:N0} players: top rows, own rank and the web pages, one request at a time");
        await using var postgres = BenchPostgres.Start();
        string database = await postgres.CreateDatabaseAsync("mnemo_board");
        try
        {
            // The web pages show the leaderboard that verified games rank on: this one.
            using var server = await BenchServer.StartAsync(database, "--Server:GameLeaderboard=" + Board);
            var load = System.Diagnostics.Stopwatch.StartNew();
            var tokens = await LoadAsync(database);
            Report.Line("players loaded (s)", load.Elapsed.TotalSeconds);

            var latencies = new Latencies();
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
            var random = new Random(3);
            using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(10));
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
            double worst = latencies.Kinds.Where(kind => !kind.StartsWith("page", StringComparison.Ordinal)).Max(kind => latencies.Percentile(kind, 0.99));
            Report.Line("worst API p99 ms", worst, "goal ≤ 10");
            double top = latencies.Percentile(TopPage, 0.99);
            Report.Line("top page p99 ms", top, "goal ≤ 20");
            Report.Verdict(worst <= 10 && top <= 20);
        }
        finally
        {
            await postgres.DropDatabaseAsync(database);
        }
    }

    private const string TopPage = "page: top";

    private static async Task Ask(HttpClient http, Latencies? latencies, Random random, List<string> tokens, CancellationToken cancel)
    {
        // The pages as a browser asks for them the first time (no ETag to answer 304 to).
        foreach (var (kind, path) in new[]
        {
            (TopPage, "/"),
            ("page: deep in the board", $"/?page={random.Next(2, Players / 50)}"),
            ("page: a player", "/players/p" + random.Next(Players).ToString("D7", CultureInfo.InvariantCulture)),
        })
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            using var page = await http.GetAsync(path, cancel);
            await page.Content.ReadAsStringAsync(cancel);
            page.EnsureSuccessStatusCode();
            latencies?.Add(kind, began);
        }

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
        var bests = new List<(long Account, long Best, DateTime At, Guid Game)>(Players);
        foreach (long id in ids)
        {
            // Exponential with a mean of 40 taps: a few hundred distinct bests.
            long best = (long)Math.Floor(-Math.Log(1 - random.NextDouble()) * 40);
            bests.Add((id, best, epoch.AddSeconds(random.Next(0, 30 * 24 * 3600)), Guid.NewGuid()));
        }
        // The verified game behind each best, as verification leaves it (its log aside).
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY games (id, account_id, leaderboard, seed, issued_at, expires_at, state, score, finished_at, level, seconds, speed) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (account, best, at, game) in bests)
            {
                await writer.StartRowAsync();
                await writer.WriteAsync(game, NpgsqlDbType.Uuid);
                await writer.WriteAsync(account, NpgsqlDbType.Bigint);
                await writer.WriteAsync(Board, NpgsqlDbType.Text);
                await writer.WriteAsync(1, NpgsqlDbType.Integer);
                await writer.WriteAsync(at.AddMinutes(-5), NpgsqlDbType.TimestampTz);
                await writer.WriteAsync(at.AddHours(3), NpgsqlDbType.TimestampTz);
                await writer.WriteAsync((short)2, NpgsqlDbType.Smallint);
                await writer.WriteAsync(best, NpgsqlDbType.Bigint);
                await writer.WriteAsync(at, NpgsqlDbType.TimestampTz);
                await writer.WriteAsync((int)Math.Sqrt(2 * Math.Max(best, 0)) + 1, NpgsqlDbType.Integer);
                await writer.WriteAsync(30.0 + best * 2.5, NpgsqlDbType.Double);
                await writer.WriteAsync("normal", NpgsqlDbType.Text);
            }
            await writer.CompleteAsync();
        }
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY best_scores (leaderboard, account_id, best, best_at, game_id) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (account, best, at, game) in bests)
            {
                await writer.StartRowAsync();
                await writer.WriteAsync(Board, NpgsqlDbType.Text);
                await writer.WriteAsync(account, NpgsqlDbType.Bigint);
                await writer.WriteAsync(best, NpgsqlDbType.Bigint);
                await writer.WriteAsync(at, NpgsqlDbType.TimestampTz);
                await writer.WriteAsync(game, NpgsqlDbType.Uuid);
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
        foreach (string table in new[] { "accounts", "best_scores", "score_counts", "score_day_counts", "games" })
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
