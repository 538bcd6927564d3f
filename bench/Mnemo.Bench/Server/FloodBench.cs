using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;

namespace Mnemo.Bench.Server;

/// <summary>
/// Whether a flood of long game logs stalls the server: the p99 of /health/live, sign-ins and record
/// writes during a load run (players signing in and writing their records, /health/live asked every
/// 20 ms) without a flood, and again while 200 logs of two hours of play each are sent at once as
/// games played offline (860,000 frames at 120 a second, just under the longest game the rules
/// allow, standing still after a real start: each passes every check made before its replay and is
/// replayed in full before it is refused). The logs are queued and replayed on the verifiers' own
/// threads below the requests' priority; the per-address limit is raised for the run, since every
/// sender is on 127.0.0.1. Bounded in count and time: five minutes for each load, four for the queue.
/// </summary>
public static class FloodBench
{
    public const int FloodLogs = 200;
    public const int Players = 200;
    private const int Writes = 25;
    private const int Workers = 25;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    // The score the flood's logs claim: their own (a wrong claim would be refused before any replay).
    private static long Score;

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        Report.Title($"Server under a flood of {FloodLogs} two-hour logs: p99 of /health/live, sign-ins and record writes, without and with it");
        var logs = LongLogs();
        Report.Line("one flood log, bytes", logs[0].Length, "860,000 frames");
        await using var postgres = BenchPostgres.Start();
        string database = await postgres.CreateDatabaseAsync("mnemo_flood");
        try
        {
            using var process = await BenchServer.StartAsync(database,
                "--Server:SignInAttemptsPerAddress=1000000", "--Server:SignInAttemptsPerName=1000000",
                "--Server:GameSubmissionsPerAddress=1000000");
            await LoadPlayers.CreateAsync(database, "quiet", Players);
            await LoadPlayers.CreateAsync(database, "flooded", Players);
            await LoadPlayers.CreateAsync(database, "flooder", FloodLogs / 10);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 100 };
            using var http = new HttpClient(handler) { BaseAddress = process.Address, Timeout = TimeSpan.FromSeconds(60) };

            var quiet = await LoadAsync(http, "quiet");
            var began = System.Diagnostics.Stopwatch.StartNew();
            var flooding = FloodAsync(http, logs);
            var flooded = await LoadAsync(http, "flooded");
            var loadTook = began.Elapsed;
            var (answered, queued, refused, took) = await flooding;
            long left = await DrainAsync(database);
            var drained = began.Elapsed;

            foreach (var kind in new[] { "health/live", "sign-in", "record write" })
            {
                Report.Text($"{kind}: p50 / p99 ms",
                    string.Create(CultureInfo.InvariantCulture,
                        $"quiet {quiet.Percentile(kind, 0.5),7:F2} / {quiet.Percentile(kind, 0.99),7:F2}   flooded {flooded.Percentile(kind, 0.5),7:F2} / {flooded.Percentile(kind, 0.99),7:F2}   ({flooded.Count(kind):N0})"));
            }
            Report.Text("flood answers", $"{answered} at once, {queued} queued (202), {refused} refused; all sent in {took.TotalSeconds:F1} s");
            Report.Text("flood replayed", left == 0
                ? $"queue empty {drained.TotalSeconds:F0} s after the flood began (the load beside it took {loadTook.TotalSeconds:F0} s)"
                : $"{FloodLogs - left} of {FloodLogs} replayed {drained.TotalSeconds:F0} s after the flood began (the load beside it took {loadTook.TotalSeconds:F0} s)");
            double worst = new[] { "health/live", "sign-in", "record write" }.Max(kind => flooded.Percentile(kind, 0.99) / Math.Max(1, quiet.Percentile(kind, 0.99)));
            Report.Line("worst p99, flooded / quiet", worst, "goal ≤ 2");
            Report.Verdict(worst <= 2);
        }
        finally
        {
            await postgres.DropDatabaseAsync(database);
        }
    }

    // Waits for the queue to empty (each flood log replayed and refused), four minutes at most; gives how many are left.
    private static async Task<long> DrainAsync(string database)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await using var data = Npgsql.NpgsqlDataSource.Create(database);
        long left;
        while ((left = (long)(await data.CreateCommand("SELECT count(*) FROM replay_queue").ExecuteScalarAsync())!) > 0
            && clock.Elapsed < TimeSpan.FromMinutes(4))
        {
            await Task.Delay(500);
        }
        return left;
    }

    // A real game's start (so that the log passes every check made before its replay), then two hours standing still.
    private static byte[][] LongLogs()
    {
        var game = ReplayBench.LongGame();
        Score = game.Score;
        var state = new Dictionary<string, long>(game.State) { [StartState.Guest] = 0 };
        var idle = Enumerable.Repeat(InputFrame.Idle(1f / 120f), 860_000).ToList();
        return Enumerable.Range(0, FloodLogs)
            .Select(i => GameLogCodec.Write(game with { Seed = game.Seed + i, State = state, Frames = idle }))
            .ToArray();
    }

    private static async Task<(int Answered, int Queued, int Refused, TimeSpan Took)> FloodAsync(HttpClient http, byte[][] logs)
    {
        int answered = 0, queued = 0, refused = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var tokens = new List<string>();
        for (int i = 0; i < FloodLogs / 10; i++)
            tokens.Add(await SignInAsync(http, LoadPlayers.Name("flooder", i)));
        await Task.WhenAll(Enumerable.Range(0, logs.Length).Select(async i =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games/offline")
            {
                Content = JsonContent.Create(new { score = Score, log = Convert.ToBase64String(logs[i]) }),
            };
            request.Headers.Authorization = new("Bearer", tokens[i % tokens.Count]);
            using var response = await http.SendAsync(request);
            _ = response.StatusCode switch
            {
                HttpStatusCode.OK => Interlocked.Increment(ref answered),
                HttpStatusCode.Accepted => Interlocked.Increment(ref queued),
                _ => Interlocked.Increment(ref refused),
            };
            if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.Accepted))
                Console.WriteLine($"  a flood log was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        }));
        return (answered, queued, refused, clock.Elapsed);
    }

    private static async Task<Latencies> LoadAsync(HttpClient http, string stem)
    {
        var latencies = new Latencies();
        using var stop = new CancellationTokenSource();
        var health = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                using (var response = await http.GetAsync("/health/live"))
                    latencies.Add("health/live", start);
                await Task.Delay(20);
            }
        });
        await LoadPlayers.RunAsync(Players, Workers, Limit, async (i, cancel) =>
        {
            string name = LoadPlayers.Name(stem, i);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var session = await PostAsync(http, "/v1/sessions", new { name, password = LoadPlayers.Password }, null, cancel);
            latencies.Add("sign-in", start);
            var cloud = await PostAsync(http, "/v1/cloud/sessions", new { authCode = session.GetProperty("authCode").GetString() }, null, cancel);
            string cloudToken = cloud.GetProperty("token").GetString()!;
            long? version = null;
            for (int w = 0; w < Writes; w++)
            {
                var record = new { username = name, usermoney = 200 + w, skin = new[] { true, false, false, false, false } };
                start = System.Diagnostics.Stopwatch.GetTimestamp();
                using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/records/users/" + name)
                {
                    Content = JsonContent.Create(new { value = record, baseVersion = version, writeId = Guid.NewGuid() }),
                };
                request.Headers.Authorization = new("Bearer", cloudToken);
                using var response = await http.SendAsync(request, cancel);
                var body = await response.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>(cancel);
                latencies.Add("record write", start);
                if (response.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"record write answered {(int)response.StatusCode}: {body}");
                version = body.GetProperty("version").GetInt64();
            }
        });
        stop.Cancel();
        await health;
        return latencies;
    }

    private static async Task<string> SignInAsync(HttpClient http, string name) =>
        (await PostAsync(http, "/v1/sessions", new { name, password = LoadPlayers.Password }, null, default)).GetProperty("token").GetString()!;

    private static async Task<System.Text.Json.JsonElement> PostAsync(HttpClient http, string path, object body, string? token, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token is not null)
            request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request, cancel);
        var answer = await response.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>(cancel);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {answer}");
        return answer;
    }
}
