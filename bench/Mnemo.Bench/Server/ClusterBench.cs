using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Mnemo.Bench.Server;

/// <summary>
/// The load run through HAProxy against one server and against three (each over a primary with a
/// synchronous standby), with 1,000 and 5,000 players, one player in twenty at once; the same with
/// the standby asynchronous, for what waiting for it costs; and failovers under writes: a server
/// killed, then the primary killed and the standby promoted at once. Each figure with the load
/// average of the machine before and after it, which other work shares.
/// </summary>
public static class ClusterBench
{
    private const int FailoverRounds = 3;
    private const int FailoverWriters = 20;

    private static readonly string[] Settings =
        ["--Server:SignInAttemptsPerAddress=1000000", "--Server:SignInAttemptsPerName=1000000", "--Server:RankReportedScores=true"];

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        Report.Title("Server cluster: the load run through HAProxy, primary and standby; failovers under writes");
        var p99s = new List<double>();
        foreach (int players in new[] { 1000, 5000 })
        {
            foreach (int nodes in new[] { 1, 3 })
                p99s.Add(await LoadAsync(nodes, players, synchronous: true));
        }
        p99s.Add(await LoadAsync(3, 1000, synchronous: false));
        for (int round = 1; round <= FailoverRounds; round++)
            await FailoverAsync(round);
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
            (latencies, elapsed) = await ServerLoadBench.ThroughServer(cluster.Front, "load", players, players / 20);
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
