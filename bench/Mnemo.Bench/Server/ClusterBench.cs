using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Mnemo.Platform.Replay;
using Npgsql;

namespace Mnemo.Bench.Server;

/// <summary>
/// The load run through HAProxy against one server and against three (each over a primary with a
/// synchronous standby), with 1,000 and 5,000 players, one player in twenty at once; the same with
/// the standby asynchronous, for what waiting for it costs; verifier processes emptying a queue of
/// games; and failovers under writes: a server
/// killed, then the primary killed and the standby promoted at once. Each figure with the load
/// average of the machine before and after it, which other work shares.
/// </summary>
public static class ClusterBench
{
    private const int FailoverRounds = 3;
    private const int FailoverWriters = 20;
    private const int QueuedGames = 300;
    private const int ReplaysPerVerifier = 2;

    private const int SynchronousPairs = 3;

    // The machine is shared: with hashes only on idle cores, sign-ins would wait for the other
    // engineers' work to pause, and the 5,000 players' run would not end.
    private static readonly string[] Settings =
        ["--Server:SignInAttemptsPerAddress=1000000", "--Server:SignInAttemptsPerName=1000000", "--Server:SignInAttemptsPerNameFromAnywhere=1000000",
         "--Server:RankReportedScores=true", "--Server:HashIdle=false"];

    /// <summary>Runs every part, or only <paramref name="part"/>: load, sync (alone too), alone, failover or verify.</summary>
    public static void Run(string? part) => RunAsync(part).GetAwaiter().GetResult();

    private static async Task RunAsync(string? part)
    {
        Report.Title("Server cluster: the load run through HAProxy, primary and standby; failovers under writes; verifiers");
        var p99s = new List<double>();
        if (part is null or "load")
        {
            foreach (int players in new[] { 1000, 5000 })
            {
                foreach (int nodes in new[] { 1, 3 })
                    p99s.Add(await LoadAsync(nodes, players, synchronous: true));
            }
        }
        if (part is null or "sync")
        {
            // Interleaved, so that the machine's other work weighs on both alike.
            for (int pair = 0; pair < SynchronousPairs; pair++)
            {
                p99s.Add(await LoadAsync(3, 1000, synchronous: true));
                p99s.Add(await LoadAsync(3, 1000, synchronous: false));
            }
        }
        if (part is null or "sync" or "alone")
        {
            // One player writing alone: a write's own time, without the queueing of a load run.
            for (int pair = 0; pair < SynchronousPairs; pair++)
            {
                await AloneAsync(synchronous: true);
                await AloneAsync(synchronous: false);
            }
        }
        if (part is null or "failover")
        {
            for (int round = 1; round <= FailoverRounds; round++)
                await FailoverAsync(round);
        }
        if (part is null or "verify")
        {
            // Played by a signed-in player with no coins, as a game sent to the server is.
            var game = ReplayBench.LongGame();
            var log = GameLogCodec.Write(game with
            {
                State = new Dictionary<string, long>(game.State) { [Mnemo.Game.Replays.StartState.Guest] = 0, [Mnemo.Game.Replays.StartState.Coins] = 0 },
            });
            foreach (int verifiers in new[] { 1, 3 })
                await VerifiersAsync(verifiers, log);
        }
        // No goal of its own beyond the single node's: a write's p99 stays within 50 ms under every load.
        Report.Verdict(p99s.All(p => p <= 50));
    }

    private static async Task<double> LoadAsync(int nodes, int players, bool synchronous)
    {
        string options = $"{nodes} server{(nodes > 1 ? "s" : "")}, {players:N0} players, {(synchronous ? "synchronous" : "asynchronous")} standby";
        using var cluster = BenchCluster.Start(
            ["--nodes", nodes.ToString(CultureInfo.InvariantCulture), .. synchronous ? Array.Empty<string>() : ["--async"]], Settings);
        await LoadPlayers.CreateAsync(cluster.ConnectionString, "load", players);
        string before = LoadAverage();
        Latencies latencies;
        TimeSpan elapsed;
        try
        {
            (latencies, elapsed) = await ServerLoadBench.ThroughServer(cluster.Front, "load", players, players / 20, TimeSpan.FromMinutes(10));
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or HttpRequestException)
        {
            // One run that fails (a refusal, the time limit) is a figure too; the others still run.
            Report.Text(options, $"FAILED: {e.Message} (load {before} → {LoadAverage()})");
            return double.PositiveInfinity;
        }
        double p99 = latencies.Percentile("record write", 0.99);
        Report.Text(options, string.Create(CultureInfo.InvariantCulture,
            $"{latencies.Total / elapsed.TotalSeconds,7:N0} requests/s, record write p50 / p99 {latencies.Percentile("record write", 0.5):F1} / {p99:F1} ms "
            + $"({latencies.Count("record write"):N0} writes in {elapsed.TotalSeconds:F1} s; load {before} → {LoadAverage()})"));
        return p99;
    }

    private static async Task AloneAsync(bool synchronous)
    {
        using var cluster = BenchCluster.Start(["--nodes", "1", .. synchronous ? Array.Empty<string>() : ["--async"]], Settings);
        await LoadPlayers.CreateAsync(cluster.ConnectionString, "alone", 1);
        string before = LoadAverage();
        var clock = Stopwatch.StartNew();
        var acks = new ConcurrentQueue<(TimeSpan Sent, TimeSpan Answered)>();
        using var http = new HttpClient { BaseAddress = cluster.Front, Timeout = TimeSpan.FromSeconds(5) };
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            await WriteAsync(http, LoadPlayers.Name("alone", 0), clock, acks, stop.Token);
        // The first writes pay for the sign-in and the first connections.
        var times = acks.Skip(20).Select(a => (a.Answered - a.Sent).TotalMilliseconds).Order().ToList();
        double At(double fraction) => times.Count == 0 ? double.NaN : times[Math.Clamp((int)Math.Ceiling(fraction * times.Count) - 1, 0, times.Count - 1)];
        Report.Text($"one writer, {(synchronous ? "synchronous" : "asynchronous")} standby", string.Create(CultureInfo.InvariantCulture,
            $"record write p50 / p99 {At(0.5):F2} / {At(0.99):F2} ms ({times.Count:N0} writes in 10 s; load {before} → {LoadAverage()})"));
    }

    private static async Task FailoverAsync(int round)
    {
        using var cluster = BenchCluster.Start(["--nodes", "3"], Settings);
        await LoadPlayers.CreateAsync(cluster.ConnectionString, "fo", FailoverWriters);
        string before = LoadAverage();
        var clock = Stopwatch.StartNew();
        var acks = new ConcurrentQueue<(TimeSpan Sent, TimeSpan Answered)>();
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = FailoverWriters };
        using var http = new HttpClient(handler) { BaseAddress = cluster.Front, Timeout = TimeSpan.FromSeconds(5) };
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var writers = Enumerable.Range(0, FailoverWriters).Select(i => Task.Run(() => WriteAsync(http, LoadPlayers.Name("fo", i), clock, acks, stop.Token))).ToList();

        await Task.Delay(TimeSpan.FromSeconds(3));
        var nodeKilled = clock.Elapsed;
        cluster.Kill("node1");
        await Task.Delay(TimeSpan.FromSeconds(3));
        // The longest stretch without an acknowledged write, from the kill of the server on.
        var gap = Gap(acks.Select(a => a.Answered).Where(t => t >= nodeKilled).Prepend(nodeKilled));

        var died = clock.Elapsed;
        cluster.Kill("primary");
        cluster.Failover();
        var promoted = clock.Elapsed;
        var deadline = clock.Elapsed + TimeSpan.FromSeconds(60);
        while (!acks.Any(a => a.Sent > died) && clock.Elapsed < deadline)
            await Task.Delay(10);
        var first = acks.Where(a => a.Sent > died).Select(a => a.Answered).DefaultIfEmpty(TimeSpan.MaxValue).Min();
        stop.Cancel();
        await Task.WhenAll(writers);
        Report.Text($"failover {round}", string.Create(CultureInfo.InvariantCulture,
            $"server killed: longest gap between acknowledged writes {gap.TotalMilliseconds:F0} ms; primary killed: promoted in {(promoted - died).TotalSeconds:F2} s, "
            + $"first write {(first - died).TotalSeconds:F2} s after the kill ({acks.Count:N0} writes; load {before} → {LoadAverage()})"));
    }

    // A queue of the same long game's log (each a game of its own), emptied by the verifier
    // processes of a cluster whose server replays nothing: verified games per second.
    private static async Task VerifiersAsync(int verifiers, byte[] log)
    {
        using var cluster = BenchCluster.Start(["--nodes", "1", "--verifiers", verifiers.ToString(CultureInfo.InvariantCulture)],
            // Two replays at once per verifier, so that three fit the machine's cores beside the rest;
            // a verifier replays and does nothing else, so its replays need not yield to requests.
            [.. Settings, $"--Server:ReplayWorkers={ReplaysPerVerifier}", "--Server:HashIdle=false", $"--Server:ReplayQueueLimit={QueuedGames * 2}"]);
        await LoadPlayers.CreateAsync(cluster.ConnectionString, "verify", 1);
        var game = GameLogCodec.Read(log);
        await using var dataSource = NpgsqlDataSource.Create(cluster.ConnectionString);
        string before = LoadAverage();
        await using (var batch = dataSource.CreateBatch())
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("""
                INSERT INTO games (id, account_id, leaderboard, seed, issued_at, expires_at, state, offline, log_hash, claimed_at)
                SELECT gen_random_uuid(), a.id, 'leaderboard_main_local', $1, now(), now(), 1, true, sha256(n::text::bytea), now()
                FROM accounts a, generate_series(1, $2) n WHERE a.name = $3
                """) { Parameters = { new() { Value = game.Seed }, new() { Value = QueuedGames }, new() { Value = LoadPlayers.Name("verify", 0) } } });
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                "INSERT INTO replay_queue (game_id, claimed, log, enqueued_at) SELECT id, $1, $2, now() FROM games WHERE state = 1")
            { Parameters = { new() { Value = game.Score }, new() { Value = log } } });
            await batch.ExecuteNonQueryAsync();
        }
        var clock = Stopwatch.StartNew();
        long left = QueuedGames;
        while (left > 0 && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            await Task.Delay(50);
            await using var count = dataSource.CreateCommand("SELECT count(*) FROM replay_queue");
            left = (long)(await count.ExecuteScalarAsync())!;
        }
        var elapsed = clock.Elapsed;
        // Every verdict counts: each is a whole replay. The scripted player taps back faster than a
        // person could, which the server finds once the replay is done and refuses as not a person's play.
        await using var verified = dataSource.CreateCommand("SELECT count(*) FROM games WHERE state >= 2");
        long done = (long)(await verified.ExecuteScalarAsync())!;
        Report.Text($"{verifiers} verifier{(verifiers > 1 ? "s" : "")} × {ReplaysPerVerifier} replays", string.Create(CultureInfo.InvariantCulture,
            $"{done / elapsed.TotalSeconds,6:F1} replayed games/s ({done} of {QueuedGames} games of {game.Seconds:F0} s of play in {elapsed.TotalSeconds:F1} s; load {before} → {LoadAverage()})"));
        if (done < QueuedGames)
        {
            // A game not verified is a fault of the run (a server of another build, say): the states and reasons say which.
            await using var refused = dataSource.CreateCommand(
                "SELECT string_agg(state || ': ' || n || COALESCE(' (' || reason || ')', ''), '; ') FROM (SELECT state, count(*) AS n, min(reason) AS reason FROM games GROUP BY state) s");
            Report.Text("  games by state", await refused.ExecuteScalarAsync() as string ?? "(none)");
        }
    }

    private static TimeSpan Gap(IEnumerable<TimeSpan> times)
    {
        var sorted = times.Order().ToList();
        return sorted.Zip(sorted.Skip(1), (a, b) => b - a).DefaultIfEmpty(TimeSpan.Zero).Max();
    }

    // One player's record, written again and again through the proxy; a write that fails is sent
    // again with the same id until it is acknowledged, as the game's outbox does.
    private static async Task WriteAsync(HttpClient http, string name, Stopwatch clock, ConcurrentQueue<(TimeSpan, TimeSpan)> acks, CancellationToken stop)
    {
        string? token = null;
        long? version = null;
        while (!stop.IsCancellationRequested)
        {
            var writeId = Guid.NewGuid();
            for (int attempt = 0; attempt < 1_000 && !stop.IsCancellationRequested; attempt++)
            {
                var sent = clock.Elapsed;
                try
                {
                    token ??= await SignInAsync(http, name, stop);
                    using var write = new HttpRequestMessage(HttpMethod.Put, "/v1/records/users/" + name)
                    {
                        Content = JsonContent.Create(new { value = new { usermoney = attempt }, baseVersion = version, writeId }),
                    };
                    write.Headers.Authorization = new("Bearer", token);
                    using var answer = await http.SendAsync(write, stop);
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        version = (await answer.Content.ReadFromJsonAsync<JsonObject>(stop))!["version"]!.GetValue<long>();
                        acks.Enqueue((sent, clock.Elapsed));
                        break;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                }
                await Task.Delay(20, CancellationToken.None);
            }
        }
    }

    private static async Task<string> SignInAsync(HttpClient http, string name, CancellationToken stop)
    {
        using var session = await http.PostAsJsonAsync("/v1/sessions", new { name, password = LoadPlayers.Password }, stop);
        var code = (await session.Content.ReadFromJsonAsync<JsonObject>(stop))!["authCode"]!.GetValue<string>();
        using var cloud = await http.PostAsJsonAsync("/v1/cloud/sessions", new { authCode = code }, stop);
        return (await cloud.Content.ReadFromJsonAsync<JsonObject>(stop))!["token"]!.GetValue<string>();
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
