using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>The server process killed with SIGKILL in the middle of a burst of writes, again and again.</summary>
public sealed class CrashTests : IAsyncLifetime
{
    private const int Rounds = 30;
    private const int Players = 4;

    private string _database = "";

    public async Task InitializeAsync() => _database = await Postgres.CreateDatabaseAsync();

    public Task DisposeAsync() => Postgres.DropDatabaseAsync(_database);

    [Fact]
    public async Task Every_acknowledged_write_is_stored_after_kill_9_of_the_server_mid_burst()
    {
        var players = new List<(string Name, string CloudToken)>();
        using (var first = await ServerProcess.StartAsync(_database))
        using (var http = new HttpClient { BaseAddress = first.Address })
        {
            var api = new Api(http);
            for (int i = 0; i < Players; i++)
            {
                var p = await api.SignUpWithCloud(Api.UniqueName("crash"));
                players.Add((p.Name, p.CloudToken));
            }
        }

        var random = new Random(13);
        var writes = new List<Write>();
        int roundsLeftInFlight = 0, roundsUnanswered = 0;
        for (int round = 0; round < Rounds; round++)
        {
            using var server = await ServerProcess.StartAsync(_database);
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
            using var stop = new CancellationTokenSource();
            var bursts = players.Select(p => Burst(http, p.Name, p.CloudToken, round * 100_000, stop.Token)).ToList();
            await Task.Delay(random.Next(100, 400));
            server.KillHard();
            stop.CancelAfter(TimeSpan.FromSeconds(10)); // a bound, should a request hang on a dead socket
            foreach (var burst in bursts)
            {
                var sent = await burst;
                writes.AddRange(sent);
                if (sent.Count > 0 && sent[^1].Version is null)
                    roundsLeftInFlight++;
                if (sent.All(w => w.Version is null))
                    roundsUnanswered++;
            }
        }
        int acknowledged = writes.Count(w => w.Version is not null);
        Assert.True(acknowledged > Rounds * Players, $"only {acknowledged} writes were acknowledged in {Rounds} rounds");
        // A round whose first write is still unanswered at the kill adds to the record without an
        // acknowledgement; several such rounds in a row leave it more than one version past the last
        // acknowledged write, which is why the check below counts the writes in flight one by one.
        Console.WriteLine($"{acknowledged} writes acknowledged over {Rounds} kills; a write was in flight at the kill "
            + $"{roundsLeftInFlight} times, and {roundsUnanswered} bursts had no write acknowledged");

        // Straight from the database.
        await using var dataSource = NpgsqlDataSource.Create(_database);
        foreach (var group in writes.GroupBy(w => w.Name))
        {
            await using var applied = dataSource.CreateCommand("""
                SELECT w.write_id, w.version FROM record_writes w JOIN accounts a ON a.id = w.account_id WHERE a.name = $1
                """);
            applied.Parameters.Add(new NpgsqlParameter { Value = group.Key });
            var stored = new Dictionary<Guid, long>();
            await using (var reader = await applied.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                    stored[reader.GetGuid(0)] = reader.GetInt64(1);
            }
            var sent = group.ToDictionary(w => w.WriteId);

            // Every acknowledged write is there, at the version it was told.
            foreach (var write in group.Where(w => w.Version is not null))
                Assert.Equal(write.Version, stored.GetValueOrDefault(write.WriteId, -1));
            // Nothing is there that was not sent, and no more than one write a round went unanswered.
            Assert.All(stored.Keys, id => Assert.True(sent.ContainsKey(id), $"a write {id} that was never sent is stored"));
            Assert.InRange(group.Count(w => w.Version is null), 0, Rounds);
            // Each stored write raised the version by exactly one: none applied twice, none counted twice.
            var versions = stored.Values.Order().ToList();
            Assert.Equal(Enumerable.Range(1, versions.Count).Select(v => (long)v), versions);

            await using var record = dataSource.CreateCommand(
                "SELECT r.value::text, r.version FROM records r JOIN accounts a ON a.id = r.account_id WHERE a.name = $1");
            record.Parameters.Add(new NpgsqlParameter { Value = group.Key });
            await using var row = await record.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync());
            // The record is the last stored write: acknowledged, or one in flight at a kill.
            long version = row.GetInt64(1);
            Assert.Equal(versions.Count, version);
            var last = sent[stored.MaxBy(s => s.Value).Key];
            Assert.Equal(last.Count, JsonNode.Parse(row.GetString(0))!["count"]!.GetValue<int>());
        }
    }

    /// <summary>One write sent: its version when the server acknowledged it, null when the answer never came.</summary>
    private sealed record Write(string Name, Guid WriteId, int Count, long? Version);

    // Writes one player's record as fast as the server answers, each based on the version before,
    // until the server goes; gives the writes sent, the last of them perhaps unanswered.
    private static async Task<List<Write>> Burst(HttpClient http, string name, string token, int start, CancellationToken stop)
    {
        var sent = new List<Write>();
        try
        {
            using var read = new HttpRequestMessage(HttpMethod.Get, "/v1/records/users/" + name);
            read.Headers.Authorization = new("Bearer", token);
            using var current = await http.SendAsync(read, stop);
            var body = await current.Content.ReadFromJsonAsync<JsonObject>(stop);
            long version = body!["version"]!.GetValue<long>();
            for (int i = 1; i <= 5_000; i++)
            {
                var writeId = Guid.NewGuid();
                using var write = new HttpRequestMessage(HttpMethod.Put, "/v1/records/users/" + name)
                {
                    Content = JsonContent.Create(new { value = new { count = start + i, filler = "coins and skins" }, baseVersion = version, writeId }),
                };
                write.Headers.Authorization = new("Bearer", token);
                // Counted as sent before it goes: the server may apply it and die before it answers.
                sent.Add(new Write(name, writeId, start + i, null));
                using var answer = await http.SendAsync(write, stop);
                if (answer.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"write answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync(stop)}");
                version = (await answer.Content.ReadFromJsonAsync<JsonObject>(stop))!["version"]!.GetValue<long>();
                sent[^1] = sent[^1] with { Version = version };
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            // The server is gone: what was acknowledged so far is what counts.
        }
        return sent;
    }
}
