using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Mnemo.Server.Auth;

namespace Mnemo.Bench.Server;

/// <summary>
/// A load run on loopback: 1,000 simulated players, each signing in (game services, then cloud),
/// writing its record 50 times, reporting a score and reading the leaderboard (top rows and its own
/// rank), 50 players at a time, through Mnemo.Server; then the same statements through raw Npgsql
/// with the same durability (synchronous commits, the PostgreSQL default) and the same password
/// checks, without HTTP. Bounded: each run stops after five minutes whatever it has done.
/// </summary>
public static class ServerLoadBench
{
    public const int Players = 1000;
    public const int Writes = 50;
    public const int Workers = 50;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        Report.Title($"Server load: {Players:N0} players × (sign-in, cloud sign-in, {Writes} record writes, score, top, own rank), {Workers} at once");
        await using var postgres = BenchPostgres.Start();
        string database = await postgres.CreateDatabaseAsync("mnemo_load");
        try
        {
            Latencies server;
            TimeSpan serverTime;
            // Every simulated player signs in from the same loopback address, so the sign-in
            // limits are raised far above the 1,000 attempts made. The block ends before the raw
            // runs, which therefore do not share the machine with this process.
            using (var process = await BenchServer.StartAsync(database,
                "--Server:SignInAttemptsPerAddress=1000000", "--Server:SignInAttemptsPerName=1000000",
                // The run measures the leaderboard write itself, with no game to replay behind each score.
                "--Server:RankReportedScores=true"))
            {
                // One set of accounts per run, told apart by prefix, so that no run starts on
                // records another has written. The prefixes must match those given to
                // LoadPlayers.Name and RawNpgsqlLoad.RunAsync.
                await LoadPlayers.CreateAsync(database, "load", Players);
                await LoadPlayers.CreateAsync(database, "raw", Players);
                await LoadPlayers.CreateAsync(database, "inline", Players);
                (server, serverTime) = await ThroughServer(process.Address);
            }
            // Like with like: the baseline checks passwords on threads like the server's, as many,
            // at the same priority. The same run with the checks inline on the request path, as
            // a program without such threads would do them, is shown beside it.
            Latencies raw, inline;
            TimeSpan rawTime, inlineTime;
            // The thread settings come from the server's own defaults, which the arguments above
            // leave alone; overriding one there without changing it here would make the comparison
            // uneven.
            var defaults = new Mnemo.Server.ServerSettings();
            using (var hashes = new HashThreads(defaults.HashConcurrency, defaults.HashNice, defaults.HashIdle))
                (raw, rawTime) = await RawNpgsqlLoad.RunAsync(database, "raw", hashes);
            (inline, inlineTime) = await RawNpgsqlLoad.RunAsync(database, "inline", null);

            // A full run is 55 requests per player (2 sign-ins, 50 writes, 3 leaderboard calls),
            // 55,000 in all; finished in 50 s, that is 1,100 per second.
            double serverRate = server.Total / serverTime.TotalSeconds;
            double rawRate = raw.Total / rawTime.TotalSeconds;
            double inlineRate = inline.Total / inlineTime.TotalSeconds;
            Report.Line("server: requests per second", serverRate, $"{server.Total:N0} requests in {serverTime.TotalSeconds:N1} s");
            Report.Line("raw Npgsql: operations per second", rawRate, $"{raw.Total:N0} in {rawTime.TotalSeconds:N1} s");
            Report.Line("raw, hashes inline: per second", inlineRate, $"{inline.Total:N0} in {inlineTime.TotalSeconds:N1} s");
            Report.Line("ratio", serverRate / rawRate, $"goal ≥ 0.5 (to raw with hashes inline: {serverRate / inlineRate:F2})");
            Report.Line("server: record writes per second", server.Count("record write") / serverTime.TotalSeconds);
            // The server's kind names are also used to look up the raw figures, so all runs have
            // to record under the same strings.
            foreach (string kind in server.Kinds)
            {
                Report.Text($"{kind}: p50 / p99 ms",
                    string.Create(CultureInfo.InvariantCulture,
                        $"server {server.Percentile(kind, 0.5),7:F2} / {server.Percentile(kind, 0.99),7:F2}   raw {raw.Percentile(kind, 0.5),7:F2} / {raw.Percentile(kind, 0.99),7:F2}   inline {inline.Percentile(kind, 0.5),7:F2} / {inline.Percentile(kind, 0.99),7:F2}   ({server.Count(kind):N0})"));
            }
            // Each run must reach 1,000 × 50 = 50,000 record writes; one that ends short of that
            // fails the verdict however fast it was.
            bool complete = new[] { server, raw, inline }.All(run => run.Count("record write") == Players * Writes);
            double writeP99 = server.Percentile("record write", 0.99);
            Report.Line("record write p99 ms", writeP99, "goal ≤ 20");
            // Judged against the run with hash threads only: at 2,000 raw operations per second
            // the server needs 1,000. The inline run counts here only through its completeness.
            Report.Verdict(complete && serverRate >= 0.5 * rawRate && writeP99 <= 20);
        }
        finally
        {
            // Runs after a failure too. The server's using block lies inside the try, so its
            // process is disposed before the drop.
            await postgres.DropDatabaseAsync(database);
        }
    }

    private static Task<(Latencies, TimeSpan)> ThroughServer(Uri address) => ThroughServer(address, "load", Players, Workers, Limit);

    /// <summary>The players' visits through the server (or a proxy in front of several) at <paramref name="address"/>; their latencies and the time they took.</summary>
    internal static async Task<(Latencies, TimeSpan)> ThroughServer(Uri address, string stem, int players, int workers, TimeSpan limit)
    {
        var latencies = new Latencies();
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var elapsed = await LoadPlayers.RunAsync(players, workers, limit, async (i, cancel) =>
        {
            string name = LoadPlayers.Name(stem, i);
            var session = await Send(http, latencies, "sign-in", HttpMethod.Post, "/v1/sessions", new { name, password = LoadPlayers.Password }, null, cancel);
            string token = session["token"]!.GetValue<string>();
            var cloud = await Send(http, latencies, "cloud sign-in", HttpMethod.Post, "/v1/cloud/sessions", new { authCode = session["authCode"]!.GetValue<string>() }, null, cancel);
            string cloudToken = cloud["token"]!.GetValue<string>();
            long? version = null;
            for (int w = 0; w < Writes; w++)
            {
                var record = new { username = name, usermoney = 200 + w, skin = new[] { true, w > 10, false, w > 40, false } };
                var written = await Send(http, latencies, "record write", HttpMethod.Put, "/v1/records/users/" + name,
                    new { value = record, baseVersion = version, writeId = Guid.NewGuid() }, cloudToken, cancel);
                version = written["version"]!.GetValue<long>();
            }
            await Send(http, latencies, "score", HttpMethod.Post, "/v1/leaderboards/main/scores", new { score = (i * 7919) % 500 }, token, cancel);
            await Send(http, latencies, "top", HttpMethod.Get, "/v1/leaderboards/main/top", null, null, cancel);
            await Send(http, latencies, "own rank", HttpMethod.Get, "/v1/leaderboards/main/me", null, token, cancel);
        });
        return (latencies, elapsed);
    }

    private static async Task<JsonNode> Send(HttpClient http, Latencies latencies, string kind, HttpMethod method, string path, object? body, string? token, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request, cancel);
        string text = await response.Content.ReadAsStringAsync(cancel);
        // Taken once the whole body is read and before the status check, so a refused request is
        // timed too before it throws.
        latencies.Add(kind, start);
        if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.Created))
            throw new InvalidOperationException($"{kind} answered {(int)response.StatusCode}: {text}");
        return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!;
    }
}
