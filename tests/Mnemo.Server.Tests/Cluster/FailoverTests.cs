using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Xunit.Abstractions;

namespace Mnemo.Server.Tests.Cluster;

/// <summary>
/// Players writing their records through the proxy while a server is killed and then the primary
/// database is killed and the standby takes over: the other server goes on serving, no server is
/// ready while there is no primary, the servers find the new one by themselves, and every write
/// that was acknowledged is there afterwards.
/// </summary>
public sealed class FailoverTests(DevCluster cluster, ITestOutputHelper output) : IClassFixture<DevCluster>
{
    private const int Writers = 6;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<Ack> _acks = new();

    [Fact]
    public async Task Every_acknowledged_write_outlives_a_killed_server_and_a_failover_of_the_database()
    {
        var players = new List<Player>();
        using (var signUp = new Api(new HttpClient { BaseAddress = cluster.Front, Timeout = TimeSpan.FromSeconds(60) }))
        {
            for (int i = 0; i < Writers; i++)
                players.Add(await signUp.SignUpWithCloud(Api.UniqueName("fo")));
        }
        // A write waits at most this long: one cut off with its server is sent again soon.
        using var front = new HttpClient { BaseAddress = cluster.Front, Timeout = TimeSpan.FromSeconds(5) };

        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var writers = players.Select(p => Task.Run(() => WriteAsync(front, p, stop.Token))).ToList();

        await UntilAsync(() => _acks.Count >= Writers * 20, "the first writes");
        cluster.Kill("node1");
        int atNodeKill = _acks.Count;
        await UntilAsync(() => _acks.Count >= atNodeKill + 100, "writes through the server left");

        cluster.Kill("primary");
        var died = _clock.Elapsed;
        // With no primary, no server takes traffic.
        using (var node = new HttpClient { BaseAddress = cluster.NodeAddresses[1], Timeout = TimeSpan.FromSeconds(3) })
            await UntilAsync(async () => (await node.GetAsync("/health/ready")).StatusCode == HttpStatusCode.ServiceUnavailable, "the server to say it is not ready");
        await cluster.FailoverAsync();
        var promoted = _clock.Elapsed;
        await UntilAsync(() => _acks.Any(a => a.SentAt > died), "a write after the failover");
        var firstWrite = _acks.Where(a => a.SentAt > died).Min(a => a.AnsweredAt);
        int atFailover = _acks.Count;
        await UntilAsync(() => _acks.Count >= atFailover + 100, "writes on the new primary");
        stop.Cancel();
        var sent = (await Task.WhenAll(writers)).SelectMany(w => w).ToList();

        output.WriteLine($"{_acks.Count} writes acknowledged; primary killed at {died.TotalSeconds:0.0} s, standby promoted "
            + $"{(promoted - died).TotalSeconds:0.00} s later, first write acknowledged {(firstWrite - died).TotalSeconds:0.00} s after the kill");

        await using var primary = cluster.Primary();
        foreach (var player in players)
        {
            var stored = new Dictionary<Guid, long>();
            await using (var applied = primary.CreateCommand(
                "SELECT w.write_id, w.version FROM record_writes w JOIN accounts a ON a.id = w.account_id WHERE a.name = $1"))
            {
                applied.Parameters.Add(new NpgsqlParameter { Value = player.Name });
                await using var reader = await applied.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                    stored[reader.GetGuid(0)] = reader.GetInt64(1);
            }
            var acked = _acks.Where(a => a.Name == player.Name).ToList();
            Assert.NotEmpty(acked);
            Assert.All(acked, a => Assert.Equal(a.Version, stored.GetValueOrDefault(a.WriteId, -1)));
            // Nothing stored that was not sent; at most the one write in flight at the stop went unanswered.
            var mine = sent.Where(s => s.Name == player.Name).Select(s => s.WriteId).ToHashSet();
            Assert.All(stored.Keys, id => Assert.Contains(id, mine));
            Assert.InRange(stored.Count - acked.Count, 0, 1);
        }
    }

    private sealed record Ack(string Name, Guid WriteId, long Version, TimeSpan SentAt, TimeSpan AnsweredAt);

    private sealed record Sent(string Name, Guid WriteId);

    // Writes the player's record until stopped, each write sent again (same id, same base) until it
    // is acknowledged: a write cut off with its server, or refused while there is no primary, may or
    // may not have been applied, and the id makes the resend safe either way.
    private async Task<List<Sent>> WriteAsync(HttpClient http, Player player, CancellationToken stop)
    {
        var sent = new List<Sent>();
        string path = "/v1/records/users/" + player.Name;
        long version = 0;
        for (int i = 1; i <= 20_000 && !stop.IsCancellationRequested; i++)
        {
            var writeId = Guid.NewGuid();
            sent.Add(new Sent(player.Name, writeId));
            for (int attempt = 0; attempt < 2_000 && !stop.IsCancellationRequested; attempt++)
            {
                var at = _clock.Elapsed;
                try
                {
                    using var write = new HttpRequestMessage(HttpMethod.Put, path)
                    {
                        Content = JsonContent.Create(new { value = new { count = i }, baseVersion = version, writeId }),
                    };
                    write.Headers.Authorization = new("Bearer", player.CloudToken);
                    using var answer = await http.SendAsync(write, stop);
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        version = (await answer.Content.ReadFromJsonAsync<JsonObject>(stop))!["version"]!.GetValue<long>();
                        _acks.Enqueue(new Ack(player.Name, writeId, version, at, _clock.Elapsed));
                        break;
                    }
                    // A conflict would be a write applied twice or lost: never sent again, and the check finds it.
                    Assert.True(answer.StatusCode >= HttpStatusCode.InternalServerError, $"write answered {(int)answer.StatusCode}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                }
                await Task.Delay(50, CancellationToken.None);
            }
        }
        return sent;
    }

    private Task UntilAsync(Func<bool> done, string what) => UntilAsync(() => Task.FromResult(done()), what);

    private async Task UntilAsync(Func<Task<bool>> done, string what)
    {
        var deadline = _clock.Elapsed + StepLimit;
        while (_clock.Elapsed < deadline)
        {
            try
            {
                if (await done())
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        Assert.Fail($"Waited {StepLimit.TotalSeconds} s for {what}; {_acks.Count} writes acknowledged so far.");
    }
}
